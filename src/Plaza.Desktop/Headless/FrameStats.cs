using System.Globalization;
using Plaza.Engine.Logging;

namespace Plaza.Desktop.Headless;

/// <summary>
/// With "Headless:FrameStats" = true, one line a second of how long the frames took to run and how many ran:
/// "frames fps=30 mean_ms=0.41 max_ms=1.90" (the crowd bench reads it).
/// </summary>
internal sealed class FrameStats
{
    private static readonly TimeSpan every = TimeSpan.FromSeconds(1);

    private TimeSpan started;
    private TimeSpan windowStart;
    private TimeSpan busy;
    private TimeSpan longest;
    private int frames;

    public void Starting(TimeSpan now) => started = now;

    public void Ended(TimeSpan now)
    {
        TimeSpan took = now - started;
        busy += took;
        if (took > longest) longest = took;
        frames++;
        TimeSpan window = now - windowStart;
        if (window < every) return;
        Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"frames fps={frames / window.TotalSeconds:F1} mean_ms={busy.TotalMilliseconds / frames:F2} max_ms={longest.TotalMilliseconds:F2}"));
        windowStart = now;
        busy = TimeSpan.Zero;
        longest = TimeSpan.Zero;
        frames = 0;
    }
}
