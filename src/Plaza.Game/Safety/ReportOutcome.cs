namespace Plaza.Game.Safety;

/// <summary>How the last report's call to the backend went.</summary>
public enum ReportOutcome
{
    Sending,
    Sent,
    Failed,
}
