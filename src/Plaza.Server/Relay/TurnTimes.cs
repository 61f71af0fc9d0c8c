using System.Diagnostics;
using System.Globalization;
using Plaza.Engine.Logging;

namespace Plaza.Server.Relay;

/// <summary>
/// How long the relay's turns take, from a datagram's arrival to its reply's send, logged every few seconds as
/// "&lt;owner&gt;#Turns " with the count and the 50th and 99th percentiles and the longest in microseconds. A
/// histogram of tenth-microsecond steps keeps a turn's cost to one add and the report's to one walk of it.
/// </summary>
public sealed class TurnTimes
{
    private const int Steps = 20_000;

    private readonly string owner;
    private readonly long period;
    private readonly int[] counts = new int[Steps + 1];
    private readonly double stepsPerTick = 1e7 / Stopwatch.Frequency;
    private long periodStart = Stopwatch.GetTimestamp();
    private long longest;
    private int total;

    public TurnTimes(string owner, double seconds)
    {
        this.owner = owner;
        period = (long)(seconds * Stopwatch.Frequency);
    }

    /// <summary>Counts turns that began at a <see cref="Stopwatch"/> time stamp and end now.</summary>
    public void Add(long began, int turns)
    {
        long now = Stopwatch.GetTimestamp();
        long ticks = now - began;
        counts[(int)Math.Min(Steps, ticks * stepsPerTick)] += turns;
        longest = Math.Max(longest, ticks);
        total += turns;
        if (now - periodStart >= period) Report(now);
    }

    private void Report(long now)
    {
        Log.Write(owner + "#Turns " + total.ToString(CultureInfo.InvariantCulture)
            + " p50 " + Micros(Percentile(0.50)) + " p99 " + Micros(Percentile(0.99))
            + " max " + Micros(longest * stepsPerTick) + " us");
        Array.Clear(counts);
        total = 0;
        longest = 0;
        periodStart = now;
    }

    private double Percentile(double share)
    {
        long rank = (long)Math.Ceiling(total * share);
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank) return i + 0.5;
        }
        return Steps;
    }

    private static string Micros(double steps) => (steps / 10).ToString("0.0", CultureInfo.InvariantCulture);
}
