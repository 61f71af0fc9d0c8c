using System.Buffers.Binary;

namespace Plaza.Protocol.Voice;

/// <summary>
/// The voice exchange's datagrams: the 8-byte poll (sender id), the 5526-byte voice datagram (sender id,
/// recipient id, 2755 signed 16-bit samples) and the 1-byte empty reply. Every integer is little-endian.
/// </summary>
public static class VoiceDatagram
{
    public const int PollLength = 8;
    public const int HeaderLength = 16;
    public const int SampleCount = 2755;
    public const int Length = HeaderLength + SampleCount * 2;
    public const byte Empty = 0;

    /// <summary>The sender id, bytes 0-7. Fails for fewer than 8 bytes.</summary>
    public static long ReadSender(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadInt64LittleEndian(datagram);

    /// <summary>The recipient id, bytes 8-15. Fails for fewer than 16 bytes.</summary>
    public static long ReadRecipient(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadInt64LittleEndian(datagram[PollLength..]);

    /// <summary>Writes a poll: the sender id.</summary>
    public static void WritePoll(Span<byte> destination, long sender) =>
        BinaryPrimitives.WriteInt64LittleEndian(destination, sender);

    /// <summary>
    /// Writes a voice datagram: the two ids, then each captured sample (-1 to 1) × 32767 truncated toward zero.
    /// A sample beyond full scale is taken as full scale, so -32768 is never sent.
    /// </summary>
    public static void Write(Span<byte> destination, long sender, long recipient, ReadOnlySpan<float> samples)
    {
        if (destination.Length < Length) throw new ArgumentException("A voice datagram takes " + Length + " bytes.", nameof(destination));
        if (samples.Length != SampleCount) throw new ArgumentException("A voice block holds " + SampleCount + " samples.", nameof(samples));
        BinaryPrimitives.WriteInt64LittleEndian(destination, sender);
        BinaryPrimitives.WriteInt64LittleEndian(destination[PollLength..], recipient);
        for (int i = 0; i < SampleCount; i++)
            BinaryPrimitives.WriteInt16LittleEndian(destination[(HeaderLength + 2 * i)..], ToSample(samples[i]));
    }

    /// <summary>Sample <paramref name="index"/> of a voice datagram.</summary>
    public static short ReadSample(ReadOnlySpan<byte> datagram, int index) =>
        BinaryPrimitives.ReadInt16LittleEndian(datagram[(HeaderLength + 2 * index)..]);

    public static short ToSample(float captured) =>
        float.IsNaN(captured) ? (short)0 : (short)(Math.Clamp(captured, -1f, 1f) * 32767f);
}
