namespace Plaza.Game.Movement;

/// <summary>
/// Writes a roster reply into a caller's buffer: the echo and '#', then one roster record per entry
/// ("1;" state ";" "#"), then "*". The caller walks its roster from the last entry to the first.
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

    public static int RecordLength(int stateLength) => stateLength + RecordOverhead;

    public void Append(ReadOnlySpan<byte> state)
    {
        Span<byte> to = buffer[Length..];
        to[0] = (byte)'1';
        to[1] = (byte)';';
        state.CopyTo(to[2..]);
        to[2 + state.Length] = (byte)';';
        to[3 + state.Length] = (byte)'#';
        Length += RecordLength(state.Length);
    }

    /// <summary>Appends the final "*" and returns the reply's length.</summary>
    public int End()
    {
        buffer[Length++] = (byte)'*';
        return Length;
    }
}
