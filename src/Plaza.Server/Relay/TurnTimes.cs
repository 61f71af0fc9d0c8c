using System.Diagnostics;
using System.Globalization;
using Plaza.Engine.Logging;

namespace Plaza.Server.Relay;

/// <summary>
/// How long the relay's turns take, from a datagram's arrival to its reply's send, logged every few seconds as
/// "&lt;owner&gt;#Turns " with the count and the 50th and 99th percentiles and the longest in microseconds. A
/// histogram of tenth-microsecond steps keeps a turn's cost to one add and the report's to one walk of it.
/// The last period's 99th percentile is also kept for the status report, with or without the log line.
/// </summary>
public sealed class TurnTimes
{
    private const int Steps = 20_000;

    private readonly string owner;
    private readonly bool logs;
    private readonly long period;
    private readonly int[] counts = new int[Steps + 1];
    private readonly double stepsPerTick = 1e7 / Stopwatch.Frequency;
    private long periodStart = Stopwatch.GetTimestamp();
    private long longest;
    private int total;
    private int p99Micros;

    public TurnTimes(string owner, double seconds, bool logs = true)
    {
        this.owner = owner;
        this.logs = logs;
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

    /// <summary>The 99th percentile of the last whole period's turns in whole microseconds; 0 before the first.</summary>
    public int P99Micros => Volatile.Read(ref p99Micros);

    private void Report(long now)
    {
        double p99 = Percentile(0.99);
        Volatile.Write(ref p99Micros, (int)Math.Round(p99 / 10));
        if (logs)
        {
            Log.Write(owner + "#Turns " + total.ToString(CultureInfo.InvariantCulture)
                + " p50 " + Micros(Percentile(0.50)) + " p99 " + Micros(p99)
                + " max " + Micros(longest * stepsPerTick) + " us");
        }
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
