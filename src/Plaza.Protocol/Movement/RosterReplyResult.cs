namespace Plaza.Protocol.Movement;

public enum RosterReplyResult
{
    /// <summary>No '#', or an echo not above the highest accepted: nothing changes.</summary>
    Ignored,

    /// <summary>The echo is accepted and every roster record was read.</summary>
    Accepted,

    /// <summary>The echo is accepted, but one or more roster records lacked their fields and were skipped; the others count.</summary>
    Broken,
}
