using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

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
        // An assembly of this output folder runs under dotnet; any other path is a native program.
        bool managed = assembly.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(managed ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : assembly)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (managed) start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (string a in arguments) start.ArgumentList.Add(a);
        process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + assembly);
        new Thread(Drain) { IsBackground = true, Name = "child output" }.Start();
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

    // The relay logs a line per record: those are counted from their bytes, without a string each, so that
    // reading the log takes as little as it can from the load driver in this process.
    private static ReadOnlySpan<byte> PacketLine => "Srv packet:"u8;

    private void Drain()
    {
        Stream output = process.StandardOutput.BaseStream;
        var buffer = new byte[1 << 16];
        int kept = 0;
        while (true)
        {
            if (kept == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            int read = output.Read(buffer, kept, buffer.Length - kept);
            if (read <= 0) return;
            int end = kept + read, start = 0;
            for (int newline; (newline = buffer.AsSpan(start, end - start).IndexOf((byte)'\n')) >= 0; start += newline + 1)
            {
                Interlocked.Increment(ref lines);
                ReadOnlySpan<byte> line = buffer.AsSpan(start, newline);
                if (!line.StartsWith(PacketLine)) Take(Encoding.UTF8.GetString(line));
            }
            kept = end - start;
            buffer.AsSpan(start, kept).CopyTo(buffer);
        }
    }

    private void Take(string line)
    {
        if (line == readyLine) ready.TrySetResult();
        else if (line.Contains("#Turns ", StringComparison.Ordinal)) turns.Enqueue((Stopwatch.GetTimestamp(), line));
        else if (line.StartsWith("Log dropped ", StringComparison.Ordinal))
            Interlocked.Add(ref droppedLines, long.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture));
    }
}
