namespace Plaza.WebService.Safety;

public enum ReportOutcome
{
    Filed,
    UnknownReporter,
    UnknownReported,
    Self,

    /// <summary>The reporter has sent "Service:ReportsPerHour" reports in the last hour.</summary>
    TooMany,
}
