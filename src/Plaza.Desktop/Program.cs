using Microsoft.Extensions.Configuration;
using Plaza.Desktop.Headless;
using Plaza.Desktop.Hosting;
using Plaza.Desktop.LocalPlay;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Game.Net;
using Plaza.Game.Scenes;
using Plaza.Game.State;
using Plaza.Game.World;

DesktopOptions options = DesktopOptions.Parse(AppSettings.OtherArguments(args));
IConfigurationRoot config = AppSettings.Build(args);
Z.Configure(config);
ClientUDP.Configure(config);
if (options.Mode == "profile")
{
    // Loads the profile as a launch does (counting it) and says what it holds; no window.
    Z.Init();
    Console.WriteLine($"profile: counter {Z.counter}, device {Z.localid}, gender {Z.myGenre}, nickname '{Z.nickname}'");
    return 0;
}

// A relay on this machine holds the relay port, so the client link takes an ephemeral one.
if (LocalServices.IsThisMachine(Z.DNS) && config["Net:ClientLocalPort"] is null) ClientUDP.LocalPortOverride = 0;

// Only the game itself, in a window or headless, brings up a local backend and relay; the demos and measurements stand alone.
bool plays = options.Mode is "game" or "headless" or "world";
await using LocalServices local = plays ? await LocalServices.StartAsync(config, Z.DNS, Z.port) : LocalServices.None;
if (options.Mode == "headless") return HeadlessClient.Run(config);

SceneBuilder scene = options.Mode switch
{
    // The world straight away with its full interface, and remote avatars walking the square.
    "bench" when config["Bench:Scene"] == "world-crowd" => WorldScene.Direct(config.GetInt("World:Location", 2), config.GetInt("World:Crowd", 0), WorldOnly(config)),
    // The crowd bench: bodies walking and emoting with name tags in a city.
    "bench" when config["Bench:Scene"] == "gallery" => GalleryScene.Builder(GalleryOptions.From(config)),
    // The world with remote players fed through a relay, for an account made beforehand.
    "bench" when config["Bench:Scene"] == "world" => BenchWorld.Builder(config),
    "bench" => ShowcaseScene.Builder(ShowcaseOptions.Bench),
    "gallery" => GalleryScene.Builder(GalleryOptions.From(config)),
    "world" => WorldScene.Direct(config.GetInt("World:Location", 2), front: WorldOnly(config)),
    "showcase" => ShowcaseScene.Builder(ShowcaseOptions.From(config)),
    "voice" => VoiceScene.Builder(VoiceOptions.From(config)),
    _ => GameScenes.Start(config),
};
return DesktopWindow.Run(scene, options, config);

// The world's settings, with the front scenes as they were for these modes: the defaults.
static FrontOptions WorldOnly(IConfiguration config) => FrontOptions.Default with { World = WorldSettings.From(config) };
