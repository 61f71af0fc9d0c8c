using Plaza.Protocol.Web;

namespace Plaza.Game.State;

/// <summary>
/// The ticket that the backend gave this device for one account on one relay host: the text that the movement
/// client appends to its records, and the Unix second at which it stops being valid.
/// </summary>
public sealed record RelayTicket(string Host, long Id, string Text, long ExpiresAt)
{
    /// <summary>Reads a ticket reply (<see cref="TicketReply"/>); null when it is not one.</summary>
    public static RelayTicket? FromReply(string host, long id, string reply) =>
        TicketReply.TryRead(reply, out string text, out long expiresAt) ? new RelayTicket(host, id, text, expiresAt) : null;
}
