using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Game.Frontend;

namespace Plaza.Game.Scenes;

/// <summary>Settings of the start-up and menu scenes: where the backend answers ("Backend:Origin"), and the "Ads:*" settings.</summary>
public sealed record FrontOptions(string BackendOrigin)
{
    public AdsSettings Ads { get; init; } = new();

    public const string DefaultOrigin = "http://127.0.0.1:5080";

    public static FrontOptions Default { get; } = new(DefaultOrigin);

    public static FrontOptions From(IConfiguration config) =>
        new(config.GetText("Backend:Origin", DefaultOrigin).TrimEnd('/')) { Ads = AdsSettings.From(config) };
}
