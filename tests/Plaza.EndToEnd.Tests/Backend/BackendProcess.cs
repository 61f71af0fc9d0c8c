using System.Collections.Concurrent;
using System.Diagnostics;

namespace Plaza.EndToEnd.Tests.Backend;

/// <summary>The backend service as a child process on a free loopback port, its console lines gathered.</summary>
internal sealed class BackendProcess : IDisposable
{
    private const string Listening = "Now listening on: ";

    private readonly Process process;
    /// <summary>
    /// Filled from the reader threads of both output streams while the test reads it, so it must be
    /// a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plaza-backend-" + Guid.NewGuid().ToString("N"));

    public BackendProcess(params string[] settings)
    {
        process = BuiltProgram.Start("Plaza.WebService.dll", ["--urls=http://127.0.0.1:0", "--Storage:Sqlite=" + Path.Combine(dir, "plaza.db"), .. settings], lines.Enqueue);
    }

    public IReadOnlyList<string> Lines => [.. lines];

    public string Output => string.Join('\n', lines);

    /// <summary>Where the service listens, once it says so.</summary>
    public Uri WaitForAddress()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && !process.HasExited)
        {
            string? line = lines.FirstOrDefault(l => l.Contains(Listening, StringComparison.Ordinal));
            if (line is not null) return new Uri(line[(line.IndexOf(Listening, StringComparison.Ordinal) + Listening.Length)..].Trim());
            Thread.Sleep(20);
        }
        throw new InvalidOperationException("The backend did not start:\n" + Output);
    }

    /// <summary>True when the process ended within the time; its output is then complete.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit();
        return true;
    }

    public int ExitCode => process.ExitCode;

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
        // The folder may not exist if the program ended before creating its database.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
