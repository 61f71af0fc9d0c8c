using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Logging;
using Plaza.Server.Relay;

namespace Plaza.Server.Hosting;

/// <summary>
/// One region's relay on a frame loop of its own: the relay scene, a frame every 15 ms, and the watchdog that
/// stops the loop when a relay serves no more (see <see cref="RelayHealth"/>). The relay program and local play
/// both run it.
/// </summary>
public sealed class RelayHost
{
    public static readonly TimeSpan FrameInterval = TimeSpan.FromMilliseconds(15);

    private readonly RealtimeRunner runner;
    private string? problem;

    /// <param name="clock">The UTC clock of the relay threads' heartbeat and ticket checks; the system's unless given.</param>
    /// <exception cref="InvalidOperationException">The settings are not safe to serve with (see <see cref="RelayStartRules"/>).</exception>
    public RelayHost(RelaySettings settings, TimeProvider? clock = null)
    {
        settings = RelayStartRules.Apply(settings);
        Loop = new GameLoop();
        Loop.Scenes.Register(RelayScene.Index, RelayScene.Builder(settings, clock));
        Loop.LoadSceneNow(RelayScene.Index);
        Movement = Loop.FindComponent<ServerMvt>() ?? throw new InvalidOperationException("The relay scene has no ServerMvt.");
        Voice = Loop.FindComponent<ServerChat>() ?? throw new InvalidOperationException("The relay scene has no ServerChat.");
        runner = new RealtimeRunner(Loop, FrameInterval);
    }

    public GameLoop Loop { get; }

    public ServerMvt Movement { get; }

    public ServerChat Voice { get; }

    /// <summary>
    /// Runs frames on the calling thread until <paramref name="stop"/> is cancelled (true) or the watchdog finds a
    /// relay that serves no more (false, after its log line).
    /// </summary>
    public bool Run(CancellationToken stop)
    {
        using var halt = CancellationTokenSource.CreateLinkedTokenSource(stop);
        runner.FrameEnded += Watch;
        try
        {
            runner.Run(halt.Token);
        }
        finally
        {
            runner.FrameEnded -= Watch;
        }
        return problem is null;

        void Watch()
        {
            // A relay thread never restarts: stop, so that whoever runs the host can start a relay afresh.
            if (problem is not null || RelayHealth.Problem(Movement, Voice) is not { } found) return;
            problem = found;
            Log.Write(found);
            halt.Cancel();
        }
    }
}
