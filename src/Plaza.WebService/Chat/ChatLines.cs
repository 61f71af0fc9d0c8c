namespace Plaza.WebService.Chat;

/// <summary>A poll reply as read, the posts seen when it was read, and until when it may be served.</summary>
public sealed record ChatLines(string Reply, long Posts, long Until);
