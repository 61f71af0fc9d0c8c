namespace Plaza.Protocol.Movement;

/// <summary>
/// The largest reply a client asks the relay for, when replies of the relay's own size do not reach it (a path
/// that drops large datagrams, a narrow pipe). It rides after the ticket and the token at the end of a record:
/// "**" ticket "*" token "*" bytes, each of the first two possibly empty. Readers that do not know it stop at the
/// token's end (or, before tickets, at the first '*'), so old relays pass over it and answer as before.
/// </summary>
public static class ReplyAsk
{
    /// <summary>The least a relay gives: room for the echo, a token and a few players.</summary>
    public const int Least = 256;

    /// <summary>Digits of the largest ask that is read (more than any datagram holds).</summary>
    public const int MaxDigits = 5;

    /// <summary>The bytes asked for by a record's text, or 0 when it asks for none (or the piece does not read).</summary>
    public static int Read(ReadOnlySpan<byte> text) => RecordTail.Of(text).Asked;

    /// <summary>The bytes asked for by the piece after the token (digits, up to a '*' or the end), or 0 when it does not read.</summary>
    public static int Parse(ReadOnlySpan<byte> piece)
    {
        int stop = piece.IndexOf((byte)'*');
        ReadOnlySpan<byte> digits = stop < 0 ? piece : piece[..stop];
        if (digits.IsEmpty || digits.Length > MaxDigits || digits[0] == '0') return 0;
        int value = 0;
        foreach (byte d in digits)
        {
            if (d is < (byte)'0' or > (byte)'9') return 0;
            value = value * 10 + (d - '0');
        }
        return value;
    }
}
