using Plaza.Protocol.Web;

namespace Plaza.WebService.Safety;

/// <summary>An account's ban and chat mute, each in force until its time (Unix milliseconds); 0 when none.</summary>
public sealed record Sanction(int AccountId, string LocalId, long BannedUntil, string BanReason, long MutedUntil)
{
    /// <summary>An "until" from this on means for good.</summary>
    public const long ForGood = SuspendedReply.ForGood;

    public bool IsBanned(long now) => BannedUntil > now;
}
