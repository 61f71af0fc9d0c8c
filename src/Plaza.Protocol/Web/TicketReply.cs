using System.Globalization;
using Plaza.Protocol.Tickets;

namespace Plaza.Protocol.Web;

/// <summary>The ticket call's reply (<see cref="WebPaths.Ticket"/>): the <see cref="PlayerTicket"/> text, then "*".</summary>
public static class TicketReply
{
    public static string Write(string ticket) => ticket + "*";

    /// <summary>
    /// The ticket text of a reply and the Unix second before its '.'; false when the reply lacks its "*", the text
    /// is longer than a ticket or holds anything a record's reader would split at (only letters, digits, '.', '-'
    /// and '_' may ride after the record's "**").
    /// </summary>
    public static bool TryRead(string reply, out string ticket, out long expiresAt)
    {
        ticket = "";
        expiresAt = 0;
        if (!reply.EndsWith('*')) return false;
        string text = reply.TrimEnd('*');
        int dot = text.IndexOf('.', StringComparison.Ordinal);
        if (text.Length > PlayerTicket.MaxLength || dot < 1 ||
            !long.TryParse(text.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out long expiry))
        {
            return false;
        }
        foreach (char c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or '.' or '-' or '_')) return false;
        }
        (ticket, expiresAt) = (text, expiry);
        return true;
    }
}
