using System.Globalization;

namespace Plaza.Protocol.Web;

/// <summary>
/// A banned account's calls are answered 403 with the text its game shows: "This account is suspended until
/// 2026-12-27 02:09 UTC." or "This account is suspended for good.".
/// </summary>
public static class SuspendedReply
{
    public const int Status = 403;

    private const string Prefix = "This account is suspended";

    /// <summary>An "until" (Unix milliseconds) from this on means for good.</summary>
    public const long ForGood = 253402300799999; // 9999-12-31T23:59:59.999Z

    public static string Write(long untilUnixMs) => untilUnixMs >= ForGood
        ? Prefix + " for good."
        : Prefix + " until " +
          DateTimeOffset.FromUnixTimeMilliseconds(untilUnixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC.";

    /// <summary>Whether a call's status and text are a suspension.</summary>
    public static bool Is(int status, string? text) => status == Status && text is not null && text.StartsWith(Prefix, StringComparison.Ordinal);
}
