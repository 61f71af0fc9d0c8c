namespace Plaza.Protocol.Movement;

public enum RosterReplyResult
{
    /// <summary>No '#', or an echo not above the highest accepted: nothing changes.</summary>
    Ignored,

    /// <summary>The echo is accepted and every roster record was read.</summary>
    Accepted,

    /// <summary>The echo is accepted, but a broken roster record ended the reading; the records before it count.</summary>
    Broken,
}
