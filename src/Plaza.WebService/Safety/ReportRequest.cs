namespace Plaza.WebService.Safety;

/// <summary>
/// A report as a game sends it: who reports (by device id) whom, why, on which relay host, and where the two players
/// stood as the reporter's game saw them ("" when it did not say).
/// </summary>
public sealed record ReportRequest(string LocalId, long Reported, string Category, string Text, string Server,
    string ReporterPosition, string ReportedPosition, bool Block);
