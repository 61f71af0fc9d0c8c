namespace Plaza.Game.State;

/// <summary>
/// The ticket that the backend gave this device for one account on one relay host: the text that the movement
/// client appends to its records, and the Unix second at which it stops being valid.
/// </summary>
public sealed record RelayTicket(string Host, long Id, string Text, long ExpiresAt)
{
    /// <summary>Reads a ticket reply ("expiry.mac*"); null when it is not one.</summary>
    public static RelayTicket? FromReply(string host, long id, string reply)
    {
        if (!reply.EndsWith('*')) return null;
        string text = reply.TrimEnd('*');
        int dot = text.IndexOf('.', StringComparison.Ordinal);
        if (text.Length > Protocol.Tickets.PlayerTicket.MaxLength || dot < 1 ||
            !long.TryParse(text.AsSpan(0, dot), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long expiresAt))
        {
            return null;
        }
        foreach (char c in text)
        {
            // Nothing that a record's reader would split at.
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or '.' or '-' or '_')) return null;
        }
        return new RelayTicket(host, id, text, expiresAt);
    }
}
