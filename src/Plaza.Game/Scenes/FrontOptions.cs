using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;

namespace Plaza.Game.Scenes;

/// <summary>
/// Settings of the start-up and menu scenes: where the backend answers ("Backend:Origin"), and for screenshots
/// and demos the scene the game opens on ("Start:Scene") and a menu view to open at once ("Menu:View").
/// </summary>
public sealed record FrontOptions(string BackendOrigin, int StartScene = 0, string MenuView = "")
{
    public const string DefaultOrigin = "http://127.0.0.1:5080";

    public static FrontOptions Default { get; } = new(DefaultOrigin);

    public static FrontOptions From(IConfiguration config) => new(
        config.GetText("Backend:Origin", DefaultOrigin).TrimEnd('/'),
        config.GetInt("Start:Scene", 0),
        config.GetText("Menu:View", ""));
}
