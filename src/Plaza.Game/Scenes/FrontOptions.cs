using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Game.Frontend;
using Plaza.Game.World;

namespace Plaza.Game.Scenes;

/// <summary>
/// Settings of the start-up and menu scenes: the "Ads:*" settings, and for screenshots and demos the scene the
/// game opens on ("Start:Scene", default 0), a menu view to open at once ("Menu:View") and a folder for the
/// screenshots of a walk from the start-up scene into the world ("Tour:Folder"); and the world's settings.
/// </summary>
public sealed record FrontOptions(int StartScene = 0, string MenuView = "", string TourFolder = "")
{
    public AdsSettings Ads { get; init; } = new();

    public WorldSettings World { get; init; } = WorldSettings.Default;

    public static FrontOptions Default { get; } = new();

    public static FrontOptions From(IConfiguration config) =>
        new(config.GetInt("Start:Scene", 0), config.GetText("Menu:View", ""), config.GetText("Tour:Folder", "")) { Ads = AdsSettings.From(config), World = WorldSettings.From(config) };
}
