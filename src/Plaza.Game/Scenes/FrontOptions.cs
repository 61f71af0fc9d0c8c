using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;

namespace Plaza.Game.Scenes;

/// <summary>Settings of the start-up and menu scenes: where the backend answers ("Backend:Origin").</summary>
public sealed record FrontOptions(string BackendOrigin)
{
    public const string DefaultOrigin = "http://127.0.0.1:5080";

    public static FrontOptions Default { get; } = new(DefaultOrigin);

    public static FrontOptions From(IConfiguration config) =>
        new(config.GetText("Backend:Origin", DefaultOrigin).TrimEnd('/'));
}
