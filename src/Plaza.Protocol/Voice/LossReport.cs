namespace Plaza.Protocol.Voice;

/// <summary>
/// How a listener's loss gets back to its talker through the relay, in bits that old peers never read. The
/// listener writes the share of datagrams that its link loses into byte 18 of its hello (0 there before: no
/// report), as 0x80 plus the percentage; a new relay keeps it with the hello, and its answer to a talker's hello
/// that names that listener carries it in bits 2-7 of the flags byte (0 there before: no report), as 1 plus the
/// percentage up to 62. An old relay takes the hello for a poll and answers no hello; an old client reads only
/// bits 0 and 1 of the flags.
/// </summary>
public static class LossReport
{
    /// <summary>No report: an old listener, an old relay, or none measured yet.</summary>
    public const int None = -1;

    /// <summary>The most the answer can carry; more is sent as this.</summary>
    public const int MaxPercent = 62;

    private const int HelloByte = VoiceDatagram.HeaderLength + 2;
    private const byte Reported = 0x80;
    private const int FlagsShift = 2;

    /// <summary>Writes <paramref name="percent"/> (0 to 100, or <see cref="None"/>) into a hello already written.</summary>
    public static void WriteInHello(Span<byte> hello, int percent) =>
        hello[HelloByte] = percent < 0 ? (byte)0 : (byte)(Reported | Math.Min(percent, 100));

    /// <summary>The loss a hello that <see cref="VoiceHello.IsHello"/> accepted reports, or <see cref="None"/>.</summary>
    public static int FromHello(ReadOnlySpan<byte> hello)
    {
        byte b = hello[HelloByte];
        return (b & Reported) == 0 ? None : Math.Min(b & ~Reported, 100);
    }

    /// <summary>Adds <paramref name="percent"/> (or <see cref="None"/>) to an answer that <see cref="VoiceHello.WriteReply"/> wrote.</summary>
    public static void WriteInAnswer(Span<byte> answer, int percent)
    {
        int code = percent < 0 ? 0 : 1 + Math.Min(percent, MaxPercent);
        answer[2] = (byte)((answer[2] & ((1 << FlagsShift) - 1)) | (code << FlagsShift));
    }

    /// <summary>The loss an answer that <see cref="VoiceHello.IsReply"/> accepted carries, or <see cref="None"/>.</summary>
    public static int FromAnswer(ReadOnlySpan<byte> answer)
    {
        int code = answer[2] >> FlagsShift;
        return code == 0 ? None : code - 1;
    }
}
