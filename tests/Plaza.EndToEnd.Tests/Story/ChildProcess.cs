using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Plaza.EndToEnd.Tests.Story;

/// <summary>One of the system's programs, built beside the tests, run as a process of its own; its lines are kept.</summary>
internal sealed class ChildProcess : IDisposable
{
    private const int SIGTERM = 15;

    private readonly Process process;
    private readonly List<string> lines = [];

    public ChildProcess(string name, string dll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        Name = name;
        process = BuiltProgram.Start(dll, arguments, Keep, Path.GetTempPath(), environment);
    }

    public string Name { get; }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Everything it printed so far, for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (lines) return Name + ":\n" + string.Join('\n', lines);
        }
    }

    /// <summary>The last line that starts with the prefix, or null.</summary>
    public string? LastLine(string prefix)
    {
        lock (lines)
        {
            for (int i = lines.Count - 1; i >= 0; i--)
                if (lines[i].StartsWith(prefix, StringComparison.Ordinal)) return lines[i];
        }
        return null;
    }

    public bool HasLine(Func<string, bool> match)
    {
        lock (lines) return lines.Any(match);
    }

    /// <summary>Polls until the condition holds or the time is up; the condition sees this process.</summary>
    public bool WaitUntil(Func<ChildProcess, bool> condition, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (!condition(this))
        {
            if (clock.Elapsed > within || process.HasExited) return condition(this);
            Thread.Sleep(100);
        }
        return true;
    }

    public bool WaitForLine(string prefix, TimeSpan within) => WaitUntil(p => p.LastLine(prefix) is not null, within);

    /// <summary>Sends SIGTERM and waits for the exit; true when it ended in time.</summary>
    public bool Terminate(TimeSpan within)
    {
        if (process.HasExited) return true;
        _ = kill(process.Id, SIGTERM);
        return process.WaitForExit(within);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    private void Keep(string line)
    {
        lock (lines) lines.Add(line);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
