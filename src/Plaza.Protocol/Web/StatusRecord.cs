namespace Plaza.Protocol.Web;

/// <summary>One relay of the status reply: its region, its online count as sent, the latest version and its host.</summary>
public readonly record struct StatusRecord(string Region, string Online, int Version, string Host);
