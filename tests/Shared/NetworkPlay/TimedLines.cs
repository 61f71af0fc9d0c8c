using System.Diagnostics;
using Plaza.Testing.NetworkBed;

namespace Plaza.Testing.NetworkPlay;

/// <summary>A program run on a bed host, whose output lines of the kinds asked for are kept with the UTC time they came.</summary>
internal sealed class TimedLines
{
    private readonly List<(long At, string Line)> lines = [];
    private readonly string[] kinds;
    private readonly Process process;

    public TimedLines(BedHost host, string dll, IEnumerable<string> arguments, string[] kinds, string? dataFolder = null)
    {
        this.kinds = kinds;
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
        foreach (string kind in kinds)
        {
            if (!line.StartsWith(kind, StringComparison.Ordinal)) continue;
            lock (lines) lines.Add((at, line));
            return;
        }
    }
}
