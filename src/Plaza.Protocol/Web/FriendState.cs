namespace Plaza.Protocol.Web;

/// <summary>What another player is to the caller in a <see cref="FriendListReply"/>.</summary>
public enum FriendState
{
    /// <summary>An accepted friend.</summary>
    Friend,

    /// <summary>The other player asked the caller and waits for an answer.</summary>
    AsksMe,

    /// <summary>The caller asked the other player, who has not answered.</summary>
    Asked,
}
