using System.Globalization;
using Plaza.Engine.Logging;

namespace Plaza.Game.Voice;

/// <summary>
/// Voice input that the client drops, counted by kind and logged at most once a second per kind with the count
/// since its last line: a flood of bad datagrams costs a line a second, not a line each. Counts are read from any
/// thread; <see cref="Note"/> is called by the voice thread alone, with the time on its clock.
/// </summary>
public sealed class InputFaults
{
    /// <summary>What was dropped.</summary>
    public enum Kind
    {
        /// <summary>A reply of no known shape.</summary>
        Unknown,

        /// <summary>Bytes after the whole compact pieces of a reply.</summary>
        CutCompact,

        /// <summary>A compact piece that the decoder could not read.</summary>
        Undecodable,

        /// <summary>Voice from a sender that is not on the movement roster.</summary>
        Stranger,
    }

    private static readonly string[] Names =
        ["replies of no known shape", "cut compact pieces", "undecodable compact pieces", "voice pieces from players not on the roster"];

    private readonly long[] counts = new long[Names.Length];
    private readonly long[] unlogged = new long[Names.Length];
    private readonly long[] loggedAt = new long[Names.Length];

    /// <summary>Everything dropped of this kind since the start.</summary>
    public long Count(Kind kind) => Interlocked.Read(ref counts[(int)kind]);

    /// <param name="now">The voice thread's clock, in UTC ticks.</param>
    public void Note(Kind kind, long now)
    {
        int k = (int)kind;
        Interlocked.Increment(ref counts[k]);
        unlogged[k]++;
        if (now - loggedAt[k] < TimeSpan.TicksPerSecond) return;
        Log.Write("Voice: dropped " + unlogged[k].ToString(CultureInfo.InvariantCulture) + " " + Names[k]);
        unlogged[k] = 0;
        loggedAt[k] = now;
    }
}
