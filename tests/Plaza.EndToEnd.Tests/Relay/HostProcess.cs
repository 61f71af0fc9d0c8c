using System.Collections.Concurrent;
using System.Diagnostics;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Relay;

/// <summary>The headless relay host as a child process, its console lines gathered.</summary>
internal sealed class HostProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>Later settings win over the default, a report origin where nothing listens.</summary>
    public HostProcess(params string[] settings) : this(null, settings)
    {
    }

    /// <param name="environment">Variables set for the process besides the inherited ones.</param>
    public HostProcess(IReadOnlyDictionary<string, string>? environment, params string[] settings)
    {
        process = BuiltProgram.Start("Plaza.Relay.dll", ["--Backend:ReportOrigin=http://127.0.0.1:9", .. settings], lines.Enqueue,
            environment: environment);
    }

    public int Id => process.Id;

    public int ExitCode => process.ExitCode;

    public string Output => string.Join('\n', lines);

    public bool WaitForLine(string line)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (lines.Contains(line)) return true;
            if (process.HasExited) break;
            Thread.Sleep(10);
        }
        return lines.Contains(line);
    }

    public bool WaitForExit(int milliseconds)
    {
        if (!process.WaitForExit(milliseconds)) return false;
        process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

}
