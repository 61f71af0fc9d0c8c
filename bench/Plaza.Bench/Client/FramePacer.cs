using System.Diagnostics;
using Plaza.Engine.Hosting;

namespace Plaza.Bench.Client;

/// <summary>Steps a headless loop at 30 frames a second of real time, sleeping out the rest of each frame.</summary>
internal sealed class FramePacer(HeadlessHost host)
{
    private const double FrameSeconds = 1.0 / 30.0;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double next;

    public void Run(double seconds) => RunUntil(static () => false, seconds);

    public bool RunUntil(Func<bool> condition, double seconds)
    {
        double end = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < end)
        {
            Frame(out _);
            if (condition()) return true;
        }
        return condition();
    }

    /// <summary>Runs the stretch and times each frame's step; the sample array is taken before the first frame.</summary>
    public Stretch Measure(double seconds)
    {
        var samples = new long[(int)(seconds / FrameSeconds) + 1];
        long cpu = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Frame(out long cpuNanoseconds);
            cpu += cpuNanoseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(samples);
        double tickMs = 1000.0 / Stopwatch.Frequency;
        double mean = 0;
        foreach (long s in samples) mean += s;
        mean = mean / samples.Length * tickMs;
        double p99 = samples[(int)(samples.Length * 0.99)] * tickMs;
        return new Stretch(samples.Length, mean, p99, cpu / 1e6 / samples.Length, allocated);
    }

    /// <summary>One frame; returns the step's duration in stopwatch ticks, and the thread's CPU time in it.</summary>
    private long Frame(out long cpuNanoseconds)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (next > now) Thread.Sleep(TimeSpan.FromSeconds(next - now));
        next = Math.Max(next, clock.Elapsed.TotalSeconds) + FrameSeconds;
        long cpu = ThreadClock.Nanoseconds();
        long start = Stopwatch.GetTimestamp();
        host.Step((float)FrameSeconds);
        long ticks = Stopwatch.GetTimestamp() - start;
        cpuNanoseconds = ThreadClock.Nanoseconds() - cpu;
        return ticks;
    }
}
