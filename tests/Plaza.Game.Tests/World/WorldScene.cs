/*
 * Builds a headless loop that holds just the static world of one location; the templates are
 * registered and one frame is run in the constructor, so a test can spawn and cast rays as soon as
 * it returns.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Game.Assets;
using Plaza.Game.Assets.World;

namespace Plaza.Game.Tests.World;

/// <summary>A headless loop with the world's static set and the game's templates.</summary>
internal sealed class WorldScene
{
    public HeadlessHost Host { get; } = new();

    public GameLoop Loop => Host.Loop;

    public WorldSet Set { get; }

    public WorldScene(int location)
    {
        GameAssets.Register(Loop.Templates);
        Set = WorldSet.Place(Loop.SceneRoot, new AssetCache(), Loop.RenderSettings, location);
        Host.Step();
    }

    public Node Spawn(string template, Vector3 at) => Loop.Instantiate(Loop.Templates.Load(template)!, at, Quaternion.Identity);
}
