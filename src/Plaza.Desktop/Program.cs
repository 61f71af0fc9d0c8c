using Microsoft.Extensions.Configuration;
using Plaza.Desktop.Hosting;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Game.Scenes;

DesktopOptions options = DesktopOptions.Parse(AppSettings.OtherArguments(args));
IConfigurationRoot config = AppSettings.Build(args);
SceneBuilder scene = options.Mode switch
{
    // The crowd bench: bodies walking and emoting with name tags in a city.
    "bench" when config["Bench:Scene"] == "gallery" => GalleryScene.Builder(GalleryOptions.From(config)),
    "bench" => ShowcaseScene.Builder(ShowcaseOptions.Bench),
    "gallery" => GalleryScene.Builder(GalleryOptions.From(config)),
    _ => ShowcaseScene.Builder(ShowcaseOptions.From(config)),
};
return DesktopWindow.Run(scene, options, config);
