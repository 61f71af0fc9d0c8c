/*
 * Starts a .NET program as a child process and sorts its standard output by line prefix, so that a
 * caller can poll for the latest line instead of reading a stream. The constructor starts both the
 * process and the asynchronous reading; Keep then runs on background threads while Last and
 * TakeFrames serve the caller. All three lock the dictionary, which guards the frames list as
 * well.
 */
using System.Diagnostics;

namespace Plaza.Bench.Crowd;

/// <summary>A program of the system as a child process; keeps the last line of each kind it printed.</summary>
internal sealed class LineProcess : IDisposable
{
    private readonly Process process;
    private readonly Dictionary<string, string> last = [];
    private readonly List<string> frames = [];
    private readonly string[] kinds;

    /// <summary>
    /// The kinds are exact line prefixes, trailing space included, and Last must be asked with the
    /// same strings.
    /// </summary>
    public LineProcess(string dll, IEnumerable<string> arguments, string[] kinds, string? dataFolder = null)
    {
        this.kinds = kinds;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in arguments) start.ArgumentList.Add(a);
        if (dataFolder is not null) start.Environment["XDG_DATA_HOME"] = dataFolder;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        // Error output is read and dropped, because a full pipe would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public string? Last(string kind)
    {
        lock (last) return last.GetValueOrDefault(kind);
    }

    /// <summary>The "frames …" lines since the last call.</summary>
    public List<string> TakeFrames()
    {
        lock (last)
        {
            // Copied, since the list itself is cleared and filled again.
            var taken = new List<string>(frames);
            frames.Clear();
            return taken;
        }
    }

    private void Keep(string? line)
    {
        // A null line marks the end of the stream.
        if (line is null) return;
        foreach (string kind in kinds)
        {
            if (!line.StartsWith(kind, StringComparison.Ordinal)) continue;
            lock (last)
            {
                last[kind] = line;
                if (kind == "frames ") frames.Add(line);
            }
        }
    }

    /// <summary>Ends the process at once with SIGKILL, as a crash of its machine would.</summary>
    public void Kill() => process.Kill();

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try
            {
                process.Kill(entireProcessTree: true);
                // Waits so that the child has normally let go of its files before the caller
                // deletes their folder.
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Ended meanwhile.
            }
        }
        process.Dispose();
    }
}
