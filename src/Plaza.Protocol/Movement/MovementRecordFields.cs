namespace Plaza.Protocol.Movement;

/// <summary>
/// A movement record as the relay reads it, on its UTF-8 bytes: the first piece before '*' split at ';'.
/// The relay keeps the state fields as text and never parses them. Splitting bytes at the ASCII separators
/// splits the text at the same places, since those bytes never occur inside a multi-byte character.
/// </summary>
public readonly ref struct MovementRecordFields
{
    /// <summary>The eight state fields, then the echoed sequence field.</summary>
    public const int StateFieldCount = 8;

    private readonly ReadOnlySpan<byte> state;

    private MovementRecordFields(int count, ReadOnlySpan<byte> id, ReadOnlySpan<byte> state, bool stateEndsWithSeparator, ReadOnlySpan<byte> echo)
    {
        FieldCount = count;
        Id = id;
        this.state = state;
        StateEndsWithSeparator = stateEndsWithSeparator;
        Echo = echo;
    }

    /// <summary>Fields in the first piece (counted up to nine; more count as nine).</summary>
    public int FieldCount { get; }

    /// <summary>Field 0, the key of the sender's roster entry.</summary>
    public ReadOnlySpan<byte> Id { get; }

    /// <summary>Field 8, the sequence number to echo; empty when absent (see <see cref="HasEcho"/>).</summary>
    public ReadOnlySpan<byte> Echo { get; }

    public bool HasState => FieldCount >= StateFieldCount;

    public bool HasEcho => FieldCount > StateFieldCount;

    private bool StateEndsWithSeparator { get; }

    /// <summary>Length of the kept state text: fields 0 to 7, each followed by ';'.</summary>
    public int StateLength => state.Length + (StateEndsWithSeparator ? 0 : 1);

    /// <summary>
    /// Splits a record. False when the text holds no '*': such a datagram gets no reply.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> text, out MovementRecordFields fields)
    {
        int star = text.IndexOf((byte)'*');
        if (star < 0)
        {
            fields = default;
            return false;
        }
        ReadOnlySpan<byte> piece = text[..star];
        int count = 1;
        int idEnd = -1;
        int stateEnd = -1;
        int echoEnd = piece.Length;
        int at = 0;
        while (count <= StateFieldCount + 1)
        {
            int next = piece[at..].IndexOf((byte)';');
            if (next < 0) break;
            int separator = at + next;
            if (count == 1) idEnd = separator;
            if (count == StateFieldCount) stateEnd = separator + 1;
            if (count == StateFieldCount + 1) echoEnd = separator;
            count++;
            at = separator + 1;
        }
        if (count > StateFieldCount + 1) count = StateFieldCount + 1;
        ReadOnlySpan<byte> id = idEnd < 0 ? piece : piece[..idEnd];
        ReadOnlySpan<byte> state = count < StateFieldCount ? default : stateEnd < 0 ? piece : piece[..stateEnd];
        ReadOnlySpan<byte> echo = stateEnd < 0 ? default : piece[stateEnd..echoEnd];
        fields = new MovementRecordFields(count, id, state, stateEnd >= 0, echo);
        return true;
    }

    /// <summary>Writes the state text (fields 0 to 7, each followed by ';') and returns its length.</summary>
    public int CopyState(Span<byte> destination)
    {
        if (!HasState) throw new FormatException("The movement record has fewer than eight fields.");
        state.CopyTo(destination);
        if (!StateEndsWithSeparator) destination[state.Length] = (byte)';';
        return StateLength;
    }
}
