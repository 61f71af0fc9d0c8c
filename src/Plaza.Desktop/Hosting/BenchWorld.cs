using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Game.Movement;
using Plaza.Game.Scenes;
using Plaza.Game.State;

namespace Plaza.Desktop.Hosting;

/// <summary>
/// The world scene for measurements and captures, entered with an account made beforehand instead of through the
/// start-up and menu scenes: "Bench:AccountId" and "Bench:LocalId" name the account, "Bench:RelayPort" the relay's
/// port on the host of "Relays:Paris", "Bench:Location" the city, "Bench:Offset" (x,z) moves the local avatar
/// off the spawn point so that two windows on one relay stand apart.
/// </summary>
internal static class BenchWorld
{
    public static SceneBuilder Builder(IConfiguration config) => (root, loop) =>
    {
        Z.myID = long.Parse(config.GetText("Bench:AccountId", "0"), CultureInfo.InvariantCulture);
        Z.localid = config.GetText("Bench:LocalId", Z.localid);
        Z.port = config.GetInt("Bench:RelayPort", Z.port);
        Z.location = config.GetInt("Bench:Location", 5);
        WorldScene.Build(root, loop);
        if (config["Bench:Offset"] is { Length: > 0 } offset && root.GetComponentInChildren<PlayerMvt>() is { } mvt)
        {
            float[] xz = [.. offset.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture))];
            mvt.Node.Position += new Vector3(xz[0], 0f, xz[1]);
        }
    };
}
