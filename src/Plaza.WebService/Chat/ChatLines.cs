namespace Plaza.WebService.Chat;

/// <summary>
/// A poll reply as read, the lines it was made from (newest first, with their authors), the posts seen when they
/// were read, and until when they may be served.
/// </summary>
public sealed record ChatLines(string Reply, List<(int Account, string Line)> Lines, long Posts, long Until);
