using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Plaza.Bench.Relay;

/// <summary>A server under test as a child process: its output drained, its CPU time and peak RSS read from /proc.</summary>
internal sealed class ChildProcess : IMeasuredServer, IDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string readyLine;
    private readonly ConcurrentQueue<(long At, string Line)> turns = new();
    private long lines;
    private long droppedLines;

    public ChildProcess(string assembly, string readyLine, params string[] arguments)
    {
        this.readyLine = readyLine;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (string a in arguments) start.ArgumentList.Add(a);
        process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + assembly);
        _ = Task.Run(Drain);
    }

    public int Id => process.Id;

    /// <summary>Lines the child printed, and lines its log said it dropped.</summary>
    public (long Lines, long Dropped) Output => (Interlocked.Read(ref lines), Interlocked.Read(ref droppedLines));

    /// <summary>The relay's turn-time lines so far, each with the <see cref="Stopwatch"/> time it arrived.</summary>
    public IReadOnlyCollection<(long At, string Line)> TurnLines => turns;

    public bool WaitReady(TimeSpan timeout) => ready.Task.Wait(timeout);

    public TimeSpan CpuTime => ProcStats.CpuTime(process.Id);

    public long PeakRss => ProcStats.PeakRss(process.Id);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }

    private async Task Drain()
    {
        while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            Interlocked.Increment(ref lines);
            if (line == readyLine) ready.TrySetResult();
            else if (line.Contains("#Turns ", StringComparison.Ordinal)) turns.Enqueue((Stopwatch.GetTimestamp(), line));
            else if (line.StartsWith("Log dropped ", StringComparison.Ordinal))
                Interlocked.Add(ref droppedLines, long.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture));
        }
    }
}
