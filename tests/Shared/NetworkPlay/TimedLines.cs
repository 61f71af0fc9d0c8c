using System.Diagnostics;
using System.Globalization;
using Plaza.Testing.NetworkBed;

namespace Plaza.Testing.NetworkPlay;

/// <summary>A program run on a bed host, whose output lines of the kinds asked for are kept with the UTC time they came.</summary>
internal sealed class TimedLines
{
    private readonly List<(long At, string Line)> lines = [];
    private readonly string[] kinds;
    private readonly Process process;
    private readonly StreamWriter? log;

    /// <param name="logFile">When given, every line the program writes goes there too, after the UTC time it came.</param>
    public TimedLines(BedHost host, string dll, IEnumerable<string> arguments, string[] kinds, string? dataFolder = null, string? logFile = null)
    {
        this.kinds = kinds;
        if (logFile is not null) log = new StreamWriter(logFile) { AutoFlush = true };
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in arguments) start.ArgumentList.Add(a);
        if (dataFolder is not null) start.Environment["XDG_DATA_HOME"] = dataFolder;
        process = host.Start(start);
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool HasExited => process.HasExited;

    /// <summary>Ends the program now (the bed's teardown releases it).</summary>
    public void End()
    {
        if (process.HasExited) return;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>The last line of that kind, or null.</summary>
    public string? Last(string kind)
    {
        lock (lines)
        {
            for (int i = lines.Count - 1; i >= 0; i--)
                if (lines[i].Line.StartsWith(kind, StringComparison.Ordinal)) return lines[i].Line;
        }
        return null;
    }

    /// <summary>The lines of that kind that came between the two UTC times.</summary>
    public List<(long At, string Line)> Between(string kind, long from, long to)
    {
        lock (lines) return [.. lines.Where(l => l.At >= from && l.At < to && l.Line.StartsWith(kind, StringComparison.Ordinal))];
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        long at = DateTime.UtcNow.Ticks;
        if (log is not null)
        {
            lock (log) log.WriteLine(new DateTime(at, DateTimeKind.Utc).ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line);
        }
        foreach (string kind in kinds)
        {
            if (!line.StartsWith(kind, StringComparison.Ordinal)) continue;
            lock (lines) lines.Add((at, line));
            return;
        }
    }
}
