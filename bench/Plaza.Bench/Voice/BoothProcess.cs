/*
 * Runs the desktop host's voice mode as a child process and lets the bench read its log while it
 * runs. The constructor starts the child, whose output and error lines are added to one shared
 * queue by callbacks on other threads. WaitFor polls that queue for a prefix, and UtcSeconds
 * builds on it to read a time stamp. Dispose ends a child that is still running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Plaza.Bench.Voice;

/// <summary>A game process in its voice booth mode, from the desktop host built in Release; its output is kept.</summary>
internal sealed class BoothProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Lines are only added, never taken out, so a later WaitFor still finds a line that arrived
    /// long before. Enumerating a ConcurrentQueue while callbacks add to it is allowed.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public BoothProcess(string desktopDll, string display, params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(desktopDll);
        start.ArgumentList.Add("--voice");
        foreach (string a in arguments) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        // A new directory name for each process keeps two booths running at once from sharing a
        // data directory.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "plaza-bench-" + Guid.NewGuid().ToString("N"));
        if (Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") is null) start.Environment["ALSOFT_DRIVERS"] = "null";
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.Start();
        // Reading can begin only after Start. Both pipes are drained, since a full one would block
        // the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output => string.Join('\n', lines);

    /// <summary>Waits for the first line that begins with the prefix and returns the rest of it.</summary>
    public string? WaitFor(string prefix, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            foreach (string line in lines)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..];
            // The last lines can arrive after the exit, so the search goes on until a second has
            // passed since the wait began.
            if (process.HasExited && clock.Elapsed > TimeSpan.FromSeconds(1)) break;
            Thread.Sleep(10);
        }
        return null;
    }

    /// <summary>The UTC second written after the prefix in a log line.</summary>
    public double? UtcSeconds(string prefix, TimeSpan timeout) =>
        WaitFor(prefix, timeout) is { } ticks ? long.Parse(ticks, CultureInfo.InvariantCulture) / (double)TimeSpan.TicksPerSecond : null;

    public bool WaitForExit(TimeSpan timeout) => process.WaitForExit(timeout);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}
