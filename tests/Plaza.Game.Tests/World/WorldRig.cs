using System.Numerics;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Physics;
using Plaza.Game.Backend;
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
    private readonly string? profileFolder;
    private readonly bool driven;
    private readonly WorldSettings settings;

    /// <summary>
    /// With <paramref name="account"/>, a fresh profile and the account client, which signs up with the backend; with
    /// <paramref name="profile"/>, that profile folder (kept across visits until the rig ends) without the client.
    /// </summary>
    /// <param name="settings">The world's settings; the defaults when null.</param>
    public WorldRig(int location = 2, string? backend = null, bool driven = true, bool account = false, bool profile = false, WorldSettings? settings = null)
    {
        this.settings = settings ?? WorldSettings.Default;
        Z.Reset();
        Internet.instance = null;
        if (account || profile)
        {
            profileFolder = Directory.CreateTempSubdirectory("plaza-world-profile-").FullName;
            Z.Configure(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Profile:Folder"] = profileFolder }).Build());
            Z.Init();
        }
        Z.myGenre = 1;
        Z.location = location;
        Z.DNS = "127.0.0.1";
        Z.port = 9;
        Z.backendOrigin = backend ?? "http://127.0.0.1:9";
        ClientUDP.LocalPortOverride = 0;
        Host.Loop.Scenes.Register(1, static (_, _) => { });
        Host.Loop.Scenes.Register(Scene.Index, account ? WithAccount : Scene.Builder(this.settings));
        Host.Loop.LoadSceneNow(Scene.Index);
        Host.Step();
        Ctrl = Host.Loop.FindComponent<Ctrl>()!;
        Input = Ctrl.GetComponent<InputCtrl>()!;
        // The tests hold the stick themselves.
        Input.Enabled = !driven;
        this.driven = driven;
    }

    private void WithAccount(Node root, GameLoop loop)
    {
        var node = new Node("Internet");
        node.SetParent(root, keepWorldPose: false);
        node.AddComponent(new Internet());
        Scene.Build(root, loop, settings);
    }

    public HeadlessHost Host { get; } = new();

    public Ctrl Ctrl { get; private set; }

    public InputCtrl Input { get; private set; }

    public Node Avatar => Ctrl.Node;

    public RigidBody Body => Ctrl.GetComponent<RigidBody>()!;

    /// <summary>Leaves the world for the (empty) menu and comes back, as the next visit of the same profile.</summary>
    public void Revisit()
    {
        Host.Loop.LoadSceneNow(1);
        Host.Loop.LoadSceneNow(Scene.Index);
        Host.Step();
        Ctrl = Host.Loop.FindComponent<Ctrl>()!;
        Input = Ctrl.GetComponent<InputCtrl>()!;
        Input.Enabled = !driven;
    }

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
        if (Internet.instance is { } internet)
        {
            internet.Node.Destroy();
            Host.Step(0f);
        }
        Internet.instance = null;
        ClientUDP.LocalPortOverride = null;
        Z.Reset();
        if (profileFolder is not null) Directory.Delete(profileFolder, recursive: true);
    }
}
