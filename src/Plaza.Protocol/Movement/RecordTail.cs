using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Plaza.Protocol.Tickets;

namespace Plaza.Protocol.Movement;

/// <summary>
/// What rides after the "**" that ends a movement record: the relay ticket, then '*' and the relay's token of the
/// client's address, then '*' and the largest reply the client asks for (<see cref="ReplyAsk"/>), each of the
/// first two possibly empty. A relay that reads no tickets stops at the first '*', one that reads no asks at the
/// token's end, so older relays answer these records as before. Read on the relay's hot path: no allocation.
/// </summary>
public readonly ref struct RecordTail
{
    /// <summary>Room for the longest tail: the ticket, '*', the token, '*' and the ask's digits.</summary>
    public const int MaxBytes = PlayerTicket.MaxLength + 1 + AddressToken.MaxLength + 1 + ReplyAsk.MaxDigits;

    private RecordTail(ReadOnlySpan<byte> ticket, long ticketExpiry, ReadOnlySpan<byte> token, int asked)
    {
        Ticket = ticket;
        TicketExpiry = ticketExpiry;
        Token = token;
        Asked = asked;
    }

    /// <summary>The ticket, up to the next '*', or empty.</summary>
    public ReadOnlySpan<byte> Ticket { get; }

    /// <summary>The Unix second before the ticket's '.' (<see cref="PlayerTicket.ReadExpiry"/>), or -1.</summary>
    public long TicketExpiry { get; }

    /// <summary>The address token after the ticket, up to the next '*'; empty when there is none or no ticket.</summary>
    public ReadOnlySpan<byte> Token { get; }

    /// <summary>The reply size asked for after the token, or 0 for none.</summary>
    public int Asked { get; }

    /// <summary>
    /// Writes the tail: the ticket when there is one of at most <see cref="PlayerTicket.MaxLength"/> characters,
    /// the token only with a ticket and of at most <see cref="AddressToken.MaxLength"/> characters, the ask when
    /// above 0; returns its length (0 for nothing to carry).
    /// </summary>
    public static int Write(Span<byte> destination, string? ticket, string? token, int askBytes)
    {
        int n = 0;
        bool ticketed = !string.IsNullOrEmpty(ticket) && ticket.Length <= PlayerTicket.MaxLength;
        if (ticketed) n += Encoding.ASCII.GetBytes(ticket!, destination);
        bool tokened = ticketed && !string.IsNullOrEmpty(token) && token.Length <= AddressToken.MaxLength;
        if (tokened || askBytes > 0)
        {
            destination[n++] = (byte)'*';
            if (tokened) n += Encoding.ASCII.GetBytes(token!, destination[n..]);
        }
        if (askBytes <= 0) return n;
        destination[n++] = (byte)'*';
        askBytes.TryFormat(destination[n..], out int written, default, CultureInfo.InvariantCulture);
        return n + written;
    }

    /// <summary>Reads the tail from the bytes after a record's "**".</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static RecordTail Read(ReadOnlySpan<byte> afterStars)
    {
        int end = afterStars.IndexOf((byte)'*');
        ReadOnlySpan<byte> ticket = end < 0 ? afterStars : afterStars[..end];
        long expiry = PlayerTicket.ReadExpiry(ticket);
        if (end < 0) return new RecordTail(ticket, expiry, default, 0);
        ReadOnlySpan<byte> rest = afterStars[(end + 1)..];
        int tokenEnd = rest.IndexOf((byte)'*');
        ReadOnlySpan<byte> token = ticket.IsEmpty ? default : tokenEnd < 0 ? rest : rest[..tokenEnd];
        int asked = tokenEnd < 0 ? 0 : ReplyAsk.Parse(rest[(tokenEnd + 1)..]);
        return new RecordTail(ticket, expiry, token, asked);
    }

    /// <summary>The tail of a whole record's text; empty when its first '*' is not followed by another.</summary>
    public static RecordTail Of(ReadOnlySpan<byte> text)
    {
        int star = text.IndexOf((byte)'*');
        return star < 0 ? None : FromStar(text[star..]);
    }

    /// <summary>The tail of a record's text from its first '*' on; empty when that '*' is not followed by another or by nothing more.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static RecordTail FromStar(ReadOnlySpan<byte> fromStar) =>
        fromStar.Length > 2 && fromStar[1] == '*' ? Read(fromStar[2..]) : None;

    private static RecordTail None => new(default, -1, default, 0);
}
