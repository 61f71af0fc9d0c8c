namespace Plaza.Protocol.Movement;

/// <summary>
/// Writes a roster reply into a caller's buffer: the echo and '#', then one roster record per entry
/// ("1;" state ";" "#", written once per record by <see cref="Encode"/>), then "*".
/// </summary>
public ref struct RosterReplyWriter
{
    /// <summary>Bytes a roster record adds to its entry's state text: "1;" before, ";#" after.</summary>
    public const int RecordOverhead = 4;

    private readonly Span<byte> buffer;

    public RosterReplyWriter(Span<byte> buffer, ReadOnlySpan<byte> echo)
    {
        this.buffer = buffer;
        echo.CopyTo(buffer);
        buffer[echo.Length] = (byte)'#';
        Length = echo.Length + 1;
    }

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    /// <summary>Bytes the reply needs for the echo, the final "*" and nothing else.</summary>
    public static int FrameLength(int echoLength) => echoLength + 2;

    /// <summary>Where a roster record's state text starts: after "1;".</summary>
    public const int StateOffset = 2;

    public static int RecordLength(int stateLength) => stateLength + RecordOverhead;

    /// <summary>Writes the "1;" before and the ";#" after a state text already at <see cref="StateOffset"/> of <paramref name="record"/>.</summary>
    public static void Frame(Span<byte> record, int stateLength)
    {
        record[0] = (byte)'1';
        record[1] = (byte)';';
        record[StateOffset + stateLength] = (byte)';';
        record[StateOffset + 1 + stateLength] = (byte)'#';
    }

    /// <summary>
    /// Writes a record's state as the roster record a reply carries, for <see cref="AppendRecord"/>, and returns
    /// the state's length.
    /// </summary>
    public static int Encode(MovementRecordFields fields, Span<byte> record)
    {
        int length = fields.CopyState(record[StateOffset..]);
        Frame(record, length);
        return length;
    }

    /// <summary>Appends a roster record written by <see cref="Encode"/>.</summary>
    public void AppendRecord(ReadOnlySpan<byte> record)
    {
        record.CopyTo(buffer[Length..]);
        Length += record.Length;
    }

    /// <summary>Appends the final "*" and returns the reply's length.</summary>
    public int End()
    {
        buffer[Length++] = (byte)'*';
        return Length;
    }
}
