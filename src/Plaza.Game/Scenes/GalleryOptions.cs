using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;

namespace Plaza.Game.Scenes;

/// <summary>
/// What the gallery shows (settings under "Gallery:"): the region whose city stands behind the bodies, the camera
/// view, and how many extra bodies stroll round the plaza with name tags (the render benchmark's crowd).
/// </summary>
public sealed record GalleryOptions(int City = 2, string View = "row", int Crowd = 0, int Act = -1, bool Row = true)
{
    public static GalleryOptions From(IConfiguration config) => new(
        config.GetInt("Gallery:City", 2),
        config.GetText("Gallery:View", "row"),
        config.GetInt("Gallery:Crowd", 0),
        config.GetInt("Gallery:Act", -1),
        config.GetBool("Gallery:Row", true));
}
