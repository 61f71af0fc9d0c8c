using System.Diagnostics;
using Plaza.Engine.Core;

namespace Plaza.Engine.Hosting;

/// <summary>
/// Runs a loop on the calling thread against the real clock, a frame every <see cref="FrameInterval"/>
/// (or the loop's target frame rate when it sets one), until cancelled or the game asks to quit.
/// </summary>
public sealed class RealtimeRunner(GameLoop loop, TimeSpan frameInterval)
{
    public GameLoop Loop { get; } = loop;

    public TimeSpan FrameInterval { get; } = frameInterval;

    /// <summary>Called before each frame, on the loop's thread (a host's input hook).</summary>
    public event Action? FrameStarting;

    /// <summary>Called after each frame, on the loop's thread (a host's render or watchdog hook).</summary>
    public event Action? FrameEnded;

    public void Run(CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan last = clock.Elapsed;
        while (!stop.IsCancellationRequested && !Loop.Application.QuitRequested)
        {
            TimeSpan now = clock.Elapsed;
            FrameStarting?.Invoke();
            Loop.Tick((float)(now - last).TotalSeconds);
            last = now;
            FrameEnded?.Invoke();

            TimeSpan interval = Loop.Application.TargetFrameRate > 0
                ? TimeSpan.FromSeconds(1.0 / Loop.Application.TargetFrameRate)
                : FrameInterval;
            TimeSpan sleep = interval - (clock.Elapsed - now);
            if (sleep > TimeSpan.Zero) stop.WaitHandle.WaitOne(sleep);
        }
    }
}
