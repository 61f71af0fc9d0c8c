using System.Diagnostics;
using System.Globalization;
using Plaza.Engine.Logging;

namespace Plaza.Server.Relay;

/// <summary>
/// Malformed or refused input of one relay, counted by kind and logged at most once a second per kind with the
/// count since its last line, so that a flood costs the log a line a second, never a line a datagram. Used by one
/// relay thread only; the totals may be read on any thread.
/// </summary>
public sealed class InputFaults(string owner, params string[] kinds)
{
    private readonly long[] totals = new long[kinds.Length];
    private readonly long[] unlogged = new long[kinds.Length];
    private readonly long[] loggedAt = new long[kinds.Length];

    /// <summary>Counts one datagram of kind <paramref name="kind"/> (an index into the kinds).</summary>
    public void Count(int kind)
    {
        Interlocked.Increment(ref totals[kind]);
        unlogged[kind]++;
        long now = Stopwatch.GetTimestamp();
        if (loggedAt[kind] != 0 && now - loggedAt[kind] < Stopwatch.Frequency) return;
        Log.Write(owner + "#" + kinds[kind] + ": " + unlogged[kind].ToString(CultureInfo.InvariantCulture));
        unlogged[kind] = 0;
        loggedAt[kind] = now;
    }

    /// <summary>Datagrams of a kind counted so far.</summary>
    public long Total(int kind) => Interlocked.Read(ref totals[kind]);
}
