using System.Globalization;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Game.Scenes;
using Plaza.Game.State;
using Plaza.Game.World;

namespace Plaza.Desktop.Hosting;

/// <summary>
/// The world scene for measurements and captures, entered with an account made beforehand instead of through the
/// start-up and menu scenes: "Bench:AccountId" and "Bench:LocalId" name the account, "Bench:Location" the city.
/// The graphics quality stays at "Graphics:Quality".
/// </summary>
internal static class BenchWorld
{
    public static SceneBuilder Builder(IConfiguration config) => (root, loop) =>
    {
        Z.myID = long.Parse(config.GetText("Bench:AccountId", "0"), CultureInfo.InvariantCulture);
        Z.localid = config.GetText("Bench:LocalId", Z.localid);
        Z.location = config.GetInt("Bench:Location", 5);
        // The world is entered with a body chosen; an account made for the bench has none in this profile.
        if (Z.myGenre is not (1 or 2)) Z.myGenre = 1;
        WorldScene.Build(root, loop, Plaza.Game.World.WorldSettings.From(config));
        // A measurement holds the quality it was given; the frame-rate monitor would lower it on a busy machine.
        if (root.GetComponentInChildren<FPS>() is { } monitor) monitor.Enabled = false;
    };
}
