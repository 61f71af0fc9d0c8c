/*
 * Runs the desktop program headless as a child process and gathers the lines it prints in a
 * concurrent queue, which WaitFor polls until one matches, the time is up or the process ends.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Plaza.EndToEnd.Tests.Voice;

/// <summary>The game without a window (--headless) as a child process with its own profile; its lines are kept.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public HeadlessGame(params string[] settings)
    {
        process = BuiltProgram.Start("Plaza.Desktop.dll", ["--headless", "--LocalPlay:Enabled=false", .. settings], lines.Enqueue, Path.GetTempPath(),
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "plaza-e2e-" + Guid.NewGuid().ToString("N")) });
    }

    public string Output => string.Join('\n', lines);

    public bool WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !process.HasExited)
        {
            if (lines.Any(match)) return true;
            Thread.Sleep(20);
        }
        // Looks once more, since a matching line may have come in during the last sleep or just
        // before the process ended.
        return lines.Any(match);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }
}
