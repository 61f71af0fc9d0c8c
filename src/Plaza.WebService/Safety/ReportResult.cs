namespace Plaza.WebService.Safety;

/// <summary>How a report ended: its id (that of the report it joined, for a repeat), and whether it blocked.</summary>
public sealed record ReportResult(ReportOutcome Outcome, long Id = 0, bool Joined = false, bool Blocked = false,
    int Reporter = 0, int Reported = 0);
