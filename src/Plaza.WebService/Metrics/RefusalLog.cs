using System.Net;
using Microsoft.Extensions.Logging;

namespace Plaza.WebService.Metrics;

/// <summary>
/// Refused purse calls in the log: a kind is logged at most once a second, with how many of it came since its last
/// line, so that a client hammering the purse cannot flood the log. Counts still pending a second later are logged
/// by a timer, so that the last burst shows too.
/// </summary>
public sealed class RefusalLog : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly ILogger<RefusalLog> log;
    private readonly TimeProvider clock;
    private readonly Tally[] kinds = [.. Enum.GetValues<PurseOutcome>().Select(_ => new Tally())];
    private readonly ITimer flush;

    public RefusalLog(ILogger<RefusalLog> log, TimeProvider clock)
    {
        this.log = log;
        this.clock = clock;
        flush = clock.CreateTimer(_ => Flush(), null, Interval, Interval);
    }

    public void Note(PurseOutcome outcome, IPAddress? from)
    {
        Tally tally = kinds[(int)outcome];
        lock (tally)
        {
            tally.Count++;
            tally.Latest = from;
        }
        Write(outcome, tally);
    }

    private void Flush()
    {
        for (int i = 0; i < kinds.Length; i++) Write((PurseOutcome)i, kinds[i]);
    }

    /// <summary>Logs the kind's pending count unless it was logged less than a second ago.</summary>
    private void Write(PurseOutcome outcome, Tally tally)
    {
        long count;
        IPAddress? latest;
        lock (tally)
        {
            if (tally.Count == 0 || (tally.Logged != 0 && clock.GetElapsedTime(tally.Logged) < Interval)) return;
            (count, latest) = (tally.Count, tally.Latest);
            tally.Count = 0;
            tally.Logged = clock.GetTimestamp();
        }
        log.LogWarning("Purse {Outcome}: {Count} since the last such line, the latest from {Address}",
            PurseOutcomes.Label(outcome), count, latest);
    }

    public void Dispose() => flush.Dispose();

    private sealed class Tally
    {
        public long Count;
        public long Logged;
        public IPAddress? Latest;
    }
}
