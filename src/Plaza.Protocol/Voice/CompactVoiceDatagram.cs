using System.Buffers.Binary;

namespace Plaza.Protocol.Voice;

/// <summary>
/// The compact voice datagram: the 16 bytes of sender and recipient id of the PCM datagram, then the mark
/// <see cref="Mark"/>, the number of Opus frames (1 to <see cref="MaxFrames"/>), the sequence number of the first
/// frame (unsigned 16-bit, one a 20 ms frame, wrapping), each frame's length in one byte, and the frames. It is at
/// most <see cref="MaxLength"/> bytes, so it fits one datagram on any link and can never be the 5526 bytes of a PCM
/// block; an old relay answers it as a poll and stores nothing. Every integer is little-endian.
/// </summary>
public static class CompactVoiceDatagram
{
    public const byte Mark = 0xC1;
    public const int MaxFrames = 3;
    public const int MaxFrameBytes = 255;
    public const int FramesOffset = VoiceDatagram.HeaderLength + 4;
    public const int MaxLength = FramesOffset + MaxFrames * (1 + MaxFrameBytes);

    /// <summary>Whether the datagram is exactly one compact voice datagram, every frame inside it.</summary>
    public static bool IsCompact(ReadOnlySpan<byte> datagram) => datagram.Length > 0 && Length(datagram) == datagram.Length;

    /// <summary>The length of the compact datagram that begins the span, or 0 when it does not begin with a whole one.</summary>
    public static int Length(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length < FramesOffset + 1 || datagram[VoiceDatagram.HeaderLength] != Mark) return 0;
        int frames = datagram[VoiceDatagram.HeaderLength + 1];
        if (frames is < 1 or > MaxFrames || datagram.Length < FramesOffset + frames) return 0;
        int length = FramesOffset + frames;
        for (int i = 0; i < frames; i++)
        {
            int size = datagram[FramesOffset + i];
            if (size == 0) return 0;
            length += size;
        }
        return length <= datagram.Length ? length : 0;
    }

    /// <summary>The sequence number of the datagram's first frame.</summary>
    public static ushort ReadSequence(ReadOnlySpan<byte> datagram) =>
        BinaryPrimitives.ReadUInt16LittleEndian(datagram[(VoiceDatagram.HeaderLength + 2)..]);

    public static int ReadFrameCount(ReadOnlySpan<byte> datagram) => datagram[VoiceDatagram.HeaderLength + 1];

    /// <summary>Frame <paramref name="index"/> of a datagram that <see cref="IsCompact"/> accepted.</summary>
    public static ReadOnlySpan<byte> ReadFrame(ReadOnlySpan<byte> datagram, int index)
    {
        int frames = ReadFrameCount(datagram);
        int at = FramesOffset + frames;
        for (int i = 0; i < index; i++) at += datagram[FramesOffset + i];
        return datagram.Slice(at, datagram[FramesOffset + index]);
    }

    /// <summary>Writes a compact datagram of the given frames and returns its length.</summary>
    public static int Write(Span<byte> destination, long sender, long recipient, ushort sequence, IReadOnlyList<ArraySegment<byte>> frames)
    {
        if (frames.Count is < 1 or > MaxFrames) throw new ArgumentException("A compact datagram holds 1 to " + MaxFrames + " frames.", nameof(frames));
        BinaryPrimitives.WriteInt64LittleEndian(destination, sender);
        BinaryPrimitives.WriteInt64LittleEndian(destination[VoiceDatagram.PollLength..], recipient);
        destination[VoiceDatagram.HeaderLength] = Mark;
        destination[VoiceDatagram.HeaderLength + 1] = (byte)frames.Count;
        BinaryPrimitives.WriteUInt16LittleEndian(destination[(VoiceDatagram.HeaderLength + 2)..], sequence);
        int at = FramesOffset + frames.Count;
        for (int i = 0; i < frames.Count; i++)
        {
            ArraySegment<byte> frame = frames[i];
            if (frame.Count is < 1 or > MaxFrameBytes) throw new ArgumentException("A frame takes 1 to " + MaxFrameBytes + " bytes.", nameof(frames));
            destination[FramesOffset + i] = (byte)frame.Count;
            frame.AsSpan().CopyTo(destination[at..]);
            at += frame.Count;
        }
        return at;
    }
}
