namespace Plaza.WebService.Friends;

/// <summary>How a friends call ended.</summary>
public enum FriendOutcome
{
    Done,
    UnknownAccount,
    UnknownPlayer,
    Self,
    Blocked,
    NoRequest,
    Full,
    TheirsFull,
    TooMany,
    Declined,
}
