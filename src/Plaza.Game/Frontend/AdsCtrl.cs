using Plaza.Engine.Core;

namespace Plaza.Game.Frontend;

/// <summary>The process's one advertising controller: banner, interstitial and rewarded video.</summary>
public sealed class AdsCtrl : Component
{
    public static AdsCtrl? instance;

    public void ShowAds() { }

    public void ShowRewardedVideo() { }
}
