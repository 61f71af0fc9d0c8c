/*
 * Selects the screen edge for a banner; the default value is the bottom.
 */
namespace Plaza.Engine.Ads;

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}
