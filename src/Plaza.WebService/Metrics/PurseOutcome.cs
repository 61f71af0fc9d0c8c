namespace Plaza.WebService.Metrics;

/// <summary>How a credit or a purchase ended.</summary>
public enum PurseOutcome
{
    Credit,
    Purchase,
    RefusedTooSoon,
    RefusedValue,
    RefusedCoins,
    RefusedOwned,
    Repost,
    RefusedDaily,
}
