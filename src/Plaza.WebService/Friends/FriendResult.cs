using Plaza.Protocol.Web;

namespace Plaza.WebService.Friends;

/// <summary>A friends call's outcome and the caller's list after it (empty when the call was refused).</summary>
public sealed record FriendResult(FriendOutcome Outcome, FriendListReply List)
{
    public static FriendResult Of(FriendOutcome outcome) => new(outcome, FriendListReply.Empty);
}
