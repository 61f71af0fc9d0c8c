using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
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
/// are real UTC ticks), with the global state pointed at a relay port and a backend origin. Given a manual clock,
/// the movement client and its thread run on it instead, and each frame moves it by the frame's length.
/// </summary>
internal sealed class MovementWorld : IDisposable
{
    /// <summary>The length of a frame on a manual clock: the world's cap.</summary>
    public static readonly TimeSpan ManualFrame = TimeSpan.FromSeconds(1.0 / PlayerMvt.FrameRate);

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly FakeTimeProvider? manual;
    private TimeSpan last;

    public MovementWorld(int relayPort, string backendOrigin, string localId, long myId, FakeTimeProvider? manualClock = null)
    {
        manual = manualClock;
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
        if (manual is not null) Mvt.Clock = manual;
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

    /// <summary>
    /// Runs frames of real length (on a manual clock: frames of <see cref="ManualFrame"/>, a few real ms apart) until
    /// the condition holds; false if it did not within the real time given.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        TimeSpan end = clock.Elapsed + timeout;
        while (clock.Elapsed < end)
        {
            Frame();
            if (condition()) return true;
            Thread.Sleep(manual is null ? 15 : 3);
        }
        return condition();
    }

    public void Frame()
    {
        if (manual is not null)
        {
            Frame(ManualFrame);
            return;
        }
        TimeSpan now = clock.Elapsed;
        Host.Step((float)(now - last).TotalSeconds);
        last = now;
    }

    /// <summary>One frame of the given length on the manual clock: the clock moves on, then the frame runs.</summary>
    public void Frame(TimeSpan length)
    {
        FakeTimeProvider on = manual ?? throw new InvalidOperationException("The world runs in real time.");
        on.Advance(length);
        Host.Step((float)length.TotalSeconds);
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
