using System.Net;
using Microsoft.Extensions.Logging;

namespace Plaza.WebService.Metrics;

/// <summary>
/// Refused purse calls in the log: a kind is logged at most once a second, with how many of it came since its last
/// line, so that a client hammering the purse cannot flood the log.
/// </summary>
public sealed class RefusalLog(ILogger<RefusalLog> log, TimeProvider clock)
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly Tally[] kinds = [.. Enum.GetValues<PurseOutcome>().Select(_ => new Tally())];

    public void Note(PurseOutcome outcome, IPAddress? from)
    {
        Tally tally = kinds[(int)outcome];
        long now = clock.GetTimestamp();
        long count;
        lock (tally)
        {
            tally.Count++;
            if (tally.Logged != 0 && clock.GetElapsedTime(tally.Logged, now) < Interval) return;
            count = tally.Count;
            tally.Count = 0;
            tally.Logged = now;
        }
        log.LogWarning("Purse {Outcome}: {Count} since the last such line, the latest from {Address}",
            PurseOutcomes.Label(outcome), count, from);
    }

    private sealed class Tally
    {
        public long Count;
        public long Logged;
    }
}
