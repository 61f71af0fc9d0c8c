using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Physics;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Game.World;
using Scene = Plaza.Game.Scenes.WorldScene;

namespace Plaza.Game.Tests.World;

/// <summary>
/// The real world scene (scene 2) on the headless fixed-step clock with real physics; scene 1 is empty, to leave
/// to. The relay and the backend point at loopback ports where nothing answers unless a test starts a backend.
/// </summary>
internal sealed class WorldRig : IDisposable
{
    public WorldRig(int location = 2, string? backend = null, bool driven = true)
    {
        Z.Reset();
        Z.myGenre = 1;
        Z.location = location;
        Z.DNS = "127.0.0.1";
        Z.port = 9;
        Z.backendOrigin = backend ?? "http://127.0.0.1:9";
        ClientUDP.LocalPortOverride = 0;
        Host.Loop.Scenes.Register(1, static (_, _) => { });
        Host.Loop.Scenes.Register(Scene.Index, Scene.Build);
        Host.Loop.LoadSceneNow(Scene.Index);
        Host.Step();
        Ctrl = Host.Loop.FindComponent<Ctrl>()!;
        Input = Ctrl.GetComponent<InputCtrl>()!;
        // The tests hold the stick themselves.
        Input.Enabled = !driven;
    }

    public HeadlessHost Host { get; } = new();

    public Ctrl Ctrl { get; }

    public InputCtrl Input { get; }

    public Node Avatar => Ctrl.Node;

    public RigidBody Body => Ctrl.GetComponent<RigidBody>()!;

    public Node Find(string name) => Host.Loop.Find(name) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>Puts the avatar at a point, at rest, and lets it settle on what is below.</summary>
    public void Place(Vector3 at, float settle = 0.5f)
    {
        Avatar.Position = at;
        Body.Velocity = Vector3.Zero;
        Host.StepFor(settle);
    }

    /// <summary>Steps until the avatar's ground ray hits.</summary>
    public bool Grounded() => Host.StepUntil(() => Ctrl.falling == 0, maxFrames: 600);

    public void Dispose()
    {
        Host.Loop.LoadSceneNow(1);
        ClientUDP.LocalPortOverride = null;
        Z.Reset();
    }
}
