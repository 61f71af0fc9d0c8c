using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Plaza.Engine.Device;
using Plaza.Engine.Hosting;
using Plaza.Server.Net;
using Plaza.Server.Relay;

namespace Plaza.Game.Tests.Relay;

/// <summary>
/// The relay scene on a headless loop, its threads' UTC clock a manual one that starts at the real time and moves
/// only when the test moves it (<see cref="Clock"/>, <see cref="Stall"/>). A pump thread steps frames of zero
/// length, so the relay clock moves only when the test advances it (or with the real clock, if asked).
/// </summary>
internal sealed class RelayRig : IDisposable
{
    private readonly Lock gate = new();
    private readonly Thread pump;
    private readonly bool realTime;
    private volatile bool running = true;

    public RelayRig(RelaySettings? settings = null, RuntimePlatform platform = RuntimePlatform.Desktop, bool realTime = false)
    {
        this.realTime = realTime;
        Settings = settings ?? Local();
        Host = new HeadlessHost(platform);
        Host.Loop.Scenes.Register(RelayScene.Index, RelayScene.Builder(Settings, Clock));
        Host.Loop.LoadSceneNow(RelayScene.Index);
        Movement = Host.Loop.FindComponent<ServerMvt>()!;
        Voice = Host.Loop.FindComponent<ServerChat>()!;
        Host.Step(0f);
        pump = new Thread(Pump) { IsBackground = true, Name = "relay rig pump" };
        pump.Start();
    }

    public HeadlessHost Host { get; }

    /// <summary>The UTC clock of the relay threads' heartbeat, the ticket checks and the address tokens.</summary>
    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);

    public RelaySettings Settings { get; }

    public ServerMvt Movement { get; }

    public ServerChat Voice { get; }

    /// <summary>
    /// Ephemeral ports, a report origin where nothing listens, replies of the whole roster up to the largest
    /// datagram (no radius), and no limit on the new ids of an address or on the ids it holds (a test's peers
    /// share loopback).
    /// </summary>
    public static RelaySettings Local(string reportOrigin = "http://127.0.0.1:9") =>
        new()
        {
            MovementPort = 0, VoicePort = 0, ReportOrigin = reportOrigin, ReplyRadius = 0f, MaxReplyBytes = RelaySettings.MaxDatagram,
            NewIdsPerSecondPerIp = 0, IdsPerAddress = 0,
        };

    public int MovementPort => WaitForPort(() => Movement.srvMvt);

    public int VoicePort => WaitForPort(() => Voice.srvCall);

    /// <summary>Moves the relay clock on by whole frames of at most a quarter second (exact in binary).</summary>
    public void Advance(float seconds)
    {
        lock (gate)
        {
            while (seconds > 0f)
            {
                float step = MathF.Min(0.25f, seconds);
                Host.Step(step);
                seconds -= step;
            }
        }
    }

    /// <summary>
    /// The UTC clock moves on by <paramref name="time"/> while the frame loop runs: a frame of zero length after
    /// each quarter second of it, so that the heartbeat never goes stale and the relay clock stays where it is.
    /// </summary>
    public void PassTime(TimeSpan time)
    {
        TimeSpan quarter = TimeSpan.FromSeconds(0.25);
        lock (gate)
        {
            for (TimeSpan left = time; left > TimeSpan.Zero; left -= quarter)
            {
                Clock.Advance(left < quarter ? left : quarter);
                Host.Step(0f);
            }
        }
    }

    /// <summary>
    /// Lets a relay thread finish the turn whose reply just arrived: the voice sweep runs after its reply,
    /// so a clock moved on at once could expire what the test means to keep.
    /// </summary>
    public static void Settle() => Thread.Sleep(100);

    /// <summary>
    /// Waits until the movement relay thread has begun and ended <paramref name="count"/> turns after the call, so
    /// that whatever a turn does at its start has been done with the clock as it is now, however loaded the machine.
    /// </summary>
    public void WaitForMovementTurns(int count)
    {
        long target = Movement.Turns + count + 1;
        var clock = Stopwatch.StartNew();
        while (Movement.Turns < target)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The movement relay thread stopped turning.");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// The frame loop stalls: no frame runs while the UTC clock moves on by <paramref name="time"/>, and none until
    /// each relay thread has ended or begun and ended a turn on the moved clock.
    /// </summary>
    public void Stall(TimeSpan time)
    {
        lock (gate)
        {
            long movement = Movement.Turns + 2, voice = Voice.Turns + 2;
            Clock.Advance(time);
            var clock = Stopwatch.StartNew();
            while (!(Movement.ThreadEnded || Movement.Turns >= movement) || !(Voice.ThreadEnded || Voice.Turns >= voice))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The relay threads stopped turning.");
                Thread.Sleep(5);
            }
        }
    }

    public void Dispose()
    {
        running = false;
        pump.Join();
        // The threads end, as after a stall, on their next turn.
        Clock.Advance(TimeSpan.FromSeconds(2));
    }

    private void Pump()
    {
        var clock = Stopwatch.StartNew();
        TimeSpan last = clock.Elapsed;
        while (running)
        {
            lock (gate)
            {
                TimeSpan now = clock.Elapsed;
                Host.Step(realTime ? (float)(now - last).TotalSeconds : 0f);
                last = now;
            }
            Thread.Sleep(20);
        }
    }

    private static int WaitForPort(Func<ServerUDP?> socket)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (socket() is { IsBound: true } bound) return bound.LocalPort;
            Thread.Sleep(10);
        }
        throw new TimeoutException("The relay socket was not bound.");
    }
}
