using Plaza.WebService.Metrics;

namespace Plaza.WebService.Purse;

/// <summary>The balance after a credit or a purchase, and how the call ended.</summary>
public readonly record struct PurseResult(int Balance, PurseOutcome Outcome);
