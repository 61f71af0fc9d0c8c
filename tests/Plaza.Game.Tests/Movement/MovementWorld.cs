using System.Diagnostics;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Input;
using Plaza.Engine.Physics;
using Plaza.Game.Movement;
using Plaza.Game.Net;
using Plaza.Game.Scenes;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// The world scene on a headless loop driven in real time (the movement thread's heartbeat and the roster's ages
/// are real UTC ticks), with the global state pointed at a relay port and a backend origin.
/// </summary>
internal sealed class MovementWorld : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan last;

    public MovementWorld(int relayPort, string backendOrigin, string localId, long myId)
    {
        Z.Reset();
        Z.DNS = "127.0.0.1";
        Z.port = relayPort;
        Z.backendOrigin = backendOrigin;
        Z.localid = localId;
        Z.nickname = "Local";
        Z.myID = myId;
        ClientUDP.LocalPortOverride = 0;
        GameScenes.Register(Host.Loop);
        Host.Loop.LoadSceneNow(WorldScene.Index);
        Mvt = Host.Loop.FindComponent<PlayerMvt>()!;
        // The local avatar stands where the test puts it.
        Player.GetComponent<RigidBody>()!.IsKinematic = true;
        last = clock.Elapsed;
    }

    public HeadlessHost Host { get; } = new();

    public PlayerMvt Mvt { get; }

    public Node Player => Mvt.Node;

    /// <summary>The avatar of a remote player, found by its name (the id), or null.</summary>
    public Node? Avatar(long id) => Host.Loop.SceneRoot.Find(id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public OtherPlayer? Remote(long id) => Avatar(id)?.GetComponent<OtherPlayer>();

    /// <summary>Runs frames of real length (about 60 a second) for the given time.</summary>
    public void Run(TimeSpan time) => RunUntil(() => false, time);

    /// <summary>Runs frames of real length until the condition holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        TimeSpan end = clock.Elapsed + timeout;
        while (clock.Elapsed < end)
        {
            Frame();
            if (condition()) return true;
            Thread.Sleep(15);
        }
        return condition();
    }

    public void Frame()
    {
        TimeSpan now = clock.Elapsed;
        Host.Step((float)(now - last).TotalSeconds);
        last = now;
    }

    /// <summary>Holds a key down for one frame.</summary>
    public void Press(KeyCode key)
    {
        Host.Loop.Input.SetKey(key, true);
        Frame();
        Host.Loop.Input.SetKey(key, false);
        Frame();
    }

    public void Dispose()
    {
        // Destroying the scene clears the thread's flag; wait for the thread to close its link.
        Player.Destroy();
        Host.Step(0f);
        Mvt._tMvt?.Join(TimeSpan.FromSeconds(2));
        ClientUDP.LocalPortOverride = null;
        Z.Reset();
    }
}
