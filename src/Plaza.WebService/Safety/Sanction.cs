namespace Plaza.WebService.Safety;

/// <summary>An account's ban and chat mute, each in force until its time (Unix milliseconds); 0 when none.</summary>
public sealed record Sanction(int AccountId, string LocalId, long BannedUntil, string BanReason, long MutedUntil)
{
    /// <summary>An "until" from this on means for good.</summary>
    public const long ForGood = 253402300799999; // 9999-12-31T23:59:59.999Z

    public bool IsBanned(long now) => BannedUntil > now;

    /// <summary>What a banned account's game is told.</summary>
    public static string SuspendedText(long until) => until >= ForGood
        ? "This account is suspended for good."
        : "This account is suspended until " +
          DateTimeOffset.FromUnixTimeMilliseconds(until).UtcDateTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) +
          " UTC.";
}
