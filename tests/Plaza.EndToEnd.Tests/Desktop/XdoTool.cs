using System.Diagnostics;

namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>Finds a program's window on the test display and types into it, as a person at the keyboard would.</summary>
internal static class XdoTool
{
    public const string Path = "/usr/bin/xdotool";

    public static string Run(params string[] args)
    {
        var info = new ProcessStartInfo(Path, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>The first window of the process, once it is mapped; null if none shows within the time.</summary>
    public static string? WindowOf(Process process, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within && !process.HasExited)
        {
            string found = Run("search", "--onlyvisible", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>
    /// Clicks at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="window"/>, once it is the window
    /// under the pointer: other tests' windows share the display, and one mapped or raised over this one would take
    /// the click. False if it never came on top within the time.
    /// </summary>
    public static bool ClickOn(string window, int x, int y, TimeSpan? within = null)
    {
        string X = x.ToString(System.Globalization.CultureInfo.InvariantCulture), Y = y.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        do
        {
            Run("windowraise", window);
            Run("windowfocus", "--sync", window);
            Run("mousemove", "--window", window, X, Y);
            Thread.Sleep(100);
            if (Run("getmouselocation", "--shell").Split('\n').Contains("WINDOW=" + window))
            {
                Run("click", "1");
                return true;
            }
            Thread.Sleep(200);
        }
        while (clock.Elapsed < (within ?? TimeSpan.FromSeconds(20)));
        return false;
    }
}
