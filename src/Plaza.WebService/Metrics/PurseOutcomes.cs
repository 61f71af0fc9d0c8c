/*
 * Maps purse outcomes to their text labels and splits refusals from completed operations; Label
 * throws on a value it has no case for, so a new outcome needs its own label.
 */
namespace Plaza.WebService.Metrics;

public static class PurseOutcomes
{
    /// <summary>The outcome as metrics and log lines name it.</summary>
    public static string Label(PurseOutcome outcome) => outcome switch
    {
        PurseOutcome.Credit => "credit",
        PurseOutcome.Purchase => "purchase",
        PurseOutcome.RefusedTooSoon => "refused-too-soon",
        PurseOutcome.RefusedValue => "refused-value",
        PurseOutcome.RefusedCoins => "refused-coins",
        PurseOutcome.RefusedOwned => "refused-owned",
        PurseOutcome.Repost => "repost",
        PurseOutcome.RefusedDaily => "refused-daily",
        _ => throw new ArgumentOutOfRangeException(nameof(outcome)),
    };

    /// <summary>
    /// Counts Repost as a refusal too, since only Credit and Purchase are excluded.
    /// </summary>
    public static bool IsRefusal(PurseOutcome outcome) => outcome is not (PurseOutcome.Credit or PurseOutcome.Purchase);
}
