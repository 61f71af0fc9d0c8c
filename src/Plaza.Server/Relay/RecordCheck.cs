namespace Plaza.Server.Relay;

/// <summary>
/// What the movement relay takes from a record before it keeps it: ids in their one canonical form (decimal, no
/// sign, no leading zero, 1 to 2,147,483,647; "0" only for nobody in field 1), and state fields that are integers
/// of their range, so that nothing a reader splits at ('#', '*') or cannot read travels on to other players.
/// The ticket rides after the "**" that ends a record.
/// </summary>
public static class RecordCheck
{
    private const int StateFields = 8;
    private const int HeadingField = 5;

    /// <summary>
    /// Whether the first eight fields are a playable state: field 0 a canonical id, field 1 "0" or a canonical id,
    /// fields 2 to 7 canonical 32-bit integers, field 5 (the heading) from 0 to 360. The id is read into
    /// <paramref name="id"/>. A record with fewer than eight fields is not checked here (true).
    /// </summary>
    public static bool IsPlayable(ReadOnlySpan<byte> text, out int id)
    {
        id = 0;
        int star = text.IndexOf((byte)'*');
        ReadOnlySpan<byte> rest = star < 0 ? text : text[..star];
        for (int field = 0; field < StateFields; field++)
        {
            int end = rest.IndexOf((byte)';');
            if (end < 0) return field < StateFields - 1 || IsState(field, rest, ref id);
            if (!IsState(field, rest[..end], ref id)) return false;
            rest = rest[(end + 1)..];
        }
        return true;
    }

    /// <summary>The ticket after the record's "**" (up to the next '*'), or empty.</summary>
    public static ReadOnlySpan<byte> Ticket(ReadOnlySpan<byte> text)
    {
        int star = text.IndexOf((byte)'*');
        if (star < 0 || star + 1 >= text.Length || text[star + 1] != '*') return default;
        ReadOnlySpan<byte> after = text[(star + 2)..];
        int end = after.IndexOf((byte)'*');
        return end < 0 ? after : after[..end];
    }

    /// <summary>The address token after the ticket ("**" ticket "*" token), up to the next '*', or empty.</summary>
    public static ReadOnlySpan<byte> Token(ReadOnlySpan<byte> text)
    {
        ReadOnlySpan<byte> ticket = Ticket(text);
        if (ticket.IsEmpty) return default;
        int at = text.IndexOf((byte)'*') + 2 + ticket.Length;
        if (at >= text.Length) return default;
        ReadOnlySpan<byte> after = text[(at + 1)..];
        int end = after.IndexOf((byte)'*');
        return end < 0 ? after : after[..end];
    }

    /// <summary>A canonical id, 1 to 2,147,483,647; -1 when the text is not one.</summary>
    public static int CanonicalId(ReadOnlySpan<byte> text) =>
        TryCanonical(text, allowSign: false, out long value) && value is >= 1 and <= int.MaxValue ? (int)value : -1;

    private static bool IsState(int field, ReadOnlySpan<byte> text, ref int id)
    {
        switch (field)
        {
            case 0:
                id = CanonicalId(text);
                return id > 0;
            case 1:
                return (text.Length == 1 && text[0] == '0') || CanonicalId(text) > 0;
            case HeadingField:
                return TryCanonical(text, allowSign: false, out long heading) && heading <= 360;
            default:
                return TryCanonical(text, allowSign: true, out long value) && value is >= int.MinValue and <= int.MaxValue;
        }
    }

    /// <summary>Decimal digits with no leading zero (but "0"), after an optional '-' that is not followed by "0".</summary>
    private static bool TryCanonical(ReadOnlySpan<byte> text, bool allowSign, out long value)
    {
        value = 0;
        bool negative = allowSign && text.Length > 1 && text[0] == '-';
        ReadOnlySpan<byte> digits = negative ? text[1..] : text;
        if (digits.IsEmpty || digits.Length > 10 || (digits[0] == '0' && (digits.Length > 1 || negative))) return false;
        foreach (byte d in digits)
        {
            if (d is < (byte)'0' or > (byte)'9') return false;
            value = value * 10 + (d - '0');
        }
        if (negative) value = -value;
        return true;
    }
}
