using Plaza.Protocol.Movement;

namespace Plaza.Server.Relay;

/// <summary>
/// A movement record read in one pass over its bytes, with no allocation: the id, the kept state text, the
/// position, the echo, and from its <see cref="RecordTail"/> the ticket with its expiry, the address token and
/// the ask. Every later step of the relay reads these. Ids are taken in their one canonical form only
/// (<see cref="MovementFormat.CanonicalId"/>: decimal, no sign, no leading zero, 1 to 2,147,483,647; "0" only for
/// nobody in field 1) and the state fields as integers of their range, so that nothing a reader splits at ('#',
/// '*') or cannot read travels on to other players. Laid out: state fields each followed by ';', the sequence
/// field, ';' "*" "*" ticket "*" token "*" ask.
/// </summary>
public readonly ref struct RecordScan
{
    private const int StateFields = 8;
    private const int HeadingField = 5;

    private RecordScan(RecordShape shape, int id, int idLength, int x, int z, ReadOnlySpan<byte> state, bool stateEndsWithSeparator,
        ReadOnlySpan<byte> echo, bool hasEcho, ReadOnlySpan<byte> ticket, long ticketExpiry, ReadOnlySpan<byte> token, int asked = 0)
    {
        Shape = shape;
        Id = id;
        IdLength = idLength;
        X = x;
        Z = z;
        State = state;
        StateEndsWithSeparator = stateEndsWithSeparator;
        Echo = echo;
        HasEcho = hasEcho;
        Ticket = ticket;
        TicketExpiry = ticketExpiry;
        Token = token;
        Asked = asked;
    }

    public RecordShape Shape { get; }

    /// <summary>Field 0 as a number; valid when <see cref="Shape"/> is <see cref="RecordShape.Playable"/>.</summary>
    public int Id { get; }

    public int IdLength { get; }

    /// <summary>Fields 2 and 4: the position on the ground plane in thousandths of a unit.</summary>
    public int X { get; }

    public int Z { get; }

    /// <summary>Fields 0 to 7 with their separators (the last one may be missing, see <see cref="StateLength"/>).</summary>
    public ReadOnlySpan<byte> State { get; }

    private bool StateEndsWithSeparator { get; }

    /// <summary>Length of the kept state text: fields 0 to 7, each followed by ';'.</summary>
    public int StateLength => State.Length + (StateEndsWithSeparator ? 0 : 1);

    /// <summary>Field 8, the sequence text echoed at the head of the reply.</summary>
    public ReadOnlySpan<byte> Echo { get; }

    /// <summary>Whether the record has a field 8 (possibly empty) to echo; one without updates the roster, unanswered.</summary>
    public bool HasEcho { get; }

    /// <summary>The ticket after the record's "**" (up to the next '*'), or empty.</summary>
    public ReadOnlySpan<byte> Ticket { get; }

    /// <summary>The Unix second before the ticket's '.', or -1 when the ticket has no such prefix.</summary>
    public long TicketExpiry { get; }

    /// <summary>The address token after the ticket, up to the next '*', or empty.</summary>
    public ReadOnlySpan<byte> Token { get; }

    /// <summary>The reply size the record asks for after its token (<see cref="ReplyAsk"/>), or 0 for none.</summary>
    public int Asked { get; }

    /// <summary>Reads a record (valid UTF-8, as the packet log gives it).</summary>
    public static RecordScan Read(ReadOnlySpan<byte> text)
    {
        int star = text.IndexOf((byte)'*');
        if (star < 0) return new RecordScan(RecordShape.NoStar, 0, 0, 0, 0, default, false, default, false, default, -1, default);

        ReadOnlySpan<byte> piece = text[..star];
        int id = 0, idLength = 0, x = 0, z = 0;
        int at = 0;
        int field = 0;
        bool playable = true;
        bool closed = true;
        // Fields 0 to 7: each checked and, where needed, read as it is passed.
        for (; field < StateFields; field++)
        {
            int next = piece[at..].IndexOf((byte)';');
            ReadOnlySpan<byte> value = next < 0 ? piece[at..] : piece.Slice(at, next);
            if (playable && !Check(field, value, ref id, ref x, ref z)) playable = false;
            if (field == 0) idLength = value.Length;
            if (next < 0)
            {
                field++;
                at = piece.Length;
                closed = false;
                break;
            }
            at += next + 1;
        }
        if (field < StateFields) return new RecordScan(RecordShape.Short, 0, 0, 0, 0, default, false, default, false, default, -1, default);
        if (!playable) return new RecordScan(RecordShape.NotPlayable, 0, 0, 0, 0, default, false, default, false, default, -1, default);

        // The eighth field closed by its ';' leaves a field 8 to echo, however empty.
        bool endsWithSeparator = closed;
        ReadOnlySpan<byte> state = piece[..at];
        bool hasEcho = closed;
        ReadOnlySpan<byte> echo = default;
        if (hasEcho)
        {
            ReadOnlySpan<byte> rest = piece[at..];
            int end = rest.IndexOf((byte)';');
            echo = end < 0 ? rest : rest[..end];
        }

        RecordTail tail = RecordTail.FromStar(text[star..]);
        return new RecordScan(RecordShape.Playable, id, idLength, x, z, state, endsWithSeparator, echo, hasEcho, tail.Ticket, tail.TicketExpiry, tail.Token, tail.Asked);
    }

    /// <summary>Writes the state text (fields 0 to 7, each followed by ';') and returns its length.</summary>
    public int CopyState(Span<byte> destination)
    {
        State.CopyTo(destination);
        if (!StateEndsWithSeparator) destination[State.Length] = (byte)';';
        return StateLength;
    }

    private static bool Check(int field, ReadOnlySpan<byte> text, ref int id, ref int x, ref int z)
    {
        switch (field)
        {
            case 0:
                id = MovementFormat.CanonicalId(text);
                return id > 0;
            case 1:
                return (text.Length == 1 && text[0] == '0') || MovementFormat.CanonicalId(text) > 0;
            case HeadingField:
                return MovementFormat.TryReadCanonical(text, signed: false, out long heading) && heading <= 360;
            default:
                if (!MovementFormat.TryReadCanonical(text, signed: true, out long value) || value is < int.MinValue or > int.MaxValue) return false;
                if (field == 2) x = (int)value;
                else if (field == 4) z = (int)value;
                return true;
        }
    }
}
