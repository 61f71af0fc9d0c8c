using System.Globalization;

namespace Plaza.Desktop.Hosting;

/// <summary>
/// The command line's mode flag (--showcase, --bench, …; the first wins) and the host's own options:
/// --screenshot PATH and --frames N render N frames, save the last one and quit; --mic-dump PATH writes the
/// microphone clip on quitting; --bench-seconds S sets the bench's measured time.
/// </summary>
internal sealed class DesktopOptions
{
    /// <summary>"game" when no mode flag is given.</summary>
    public string Mode { get; private set; } = "game";

    public string? ScreenshotPath { get; private set; }

    /// <summary>Frames to render before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    public string? MicDumpPath { get; private set; }

    public double BenchSeconds { get; private set; } = 10;

    public bool Bench => Mode == "bench";

    /// <summary>Runs that measure or capture: no vertical sync, and on even without focus.</summary>
    public bool Unattended => Bench || Frames > 0;

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        bool modeSet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--screenshot" when next is not null: o.ScreenshotPath = next; i++; break;
                case "--frames" when next is not null: o.Frames = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--mic-dump" when next is not null: o.MicDumpPath = next; i++; break;
                case "--bench-seconds" when next is not null: o.BenchSeconds = double.Parse(next, CultureInfo.InvariantCulture); i++; break;
                default:
                    if (!modeSet && a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
                    {
                        o.Mode = a[2..];
                        modeSet = true;
                    }
                    break;
            }
        }
        if (o.ScreenshotPath is not null && o.Frames <= 0) o.Frames = 30;
        return o;
    }
}
