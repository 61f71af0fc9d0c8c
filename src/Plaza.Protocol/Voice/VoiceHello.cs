using System.Buffers.Binary;

namespace Plaza.Protocol.Voice;

/// <summary>
/// How a client and the voice relay learn that the other speaks the compact format. A new client sends, in place
/// of a poll now and then, the 20-byte hello: its id, the id of the player it faces (or 0), <see cref="Mark"/> and
/// <see cref="Version"/>. An old relay takes any datagram of 16 to 5525 bytes for a poll, so it answers the hello as
/// one and stores nothing. A new relay remembers that the sender speaks compact and answers with the 3-byte
/// reply: <see cref="ReplyMark"/>, its version, and whether the player named in the hello has said hello lately.
/// The poll stays 8 bytes.
/// </summary>
public static class VoiceHello
{
    public const int Length = 20;
    public const byte Mark = 0xC2;
    public const byte Version = 1;
    public const int ReplyLength = 3;
    public const byte ReplyMark = 0xC3;

    /// <summary>Seconds a hello, or the relay's answer to one, counts for; clients say hello more often than that.</summary>
    public const double Life = 3.0;

    public static void Write(Span<byte> destination, long sender, long recipient)
    {
        BinaryPrimitives.WriteInt64LittleEndian(destination, sender);
        BinaryPrimitives.WriteInt64LittleEndian(destination[VoiceDatagram.PollLength..], recipient);
        destination[VoiceDatagram.HeaderLength] = Mark;
        destination[VoiceDatagram.HeaderLength + 1] = Version;
        destination[VoiceDatagram.HeaderLength + 2] = 0;
        destination[VoiceDatagram.HeaderLength + 3] = 0;
    }

    public static bool IsHello(ReadOnlySpan<byte> datagram) =>
        datagram.Length == Length && datagram[VoiceDatagram.HeaderLength] == Mark && datagram[VoiceDatagram.HeaderLength + 1] >= Version;

    public static void WriteReply(Span<byte> destination, bool recipientSpeaks)
    {
        destination[0] = ReplyMark;
        destination[1] = Version;
        destination[2] = recipientSpeaks ? (byte)1 : (byte)0;
    }

    public static bool IsReply(ReadOnlySpan<byte> reply) => reply.Length == ReplyLength && reply[0] == ReplyMark;

    /// <summary>Whether a reply that <see cref="IsReply"/> accepted says the player named in the hello speaks compact.</summary>
    public static bool RecipientSpeaks(ReadOnlySpan<byte> reply) => (reply[2] & 1) != 0;
}
