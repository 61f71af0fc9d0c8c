using System.Buffers.Binary;

namespace Plaza.Protocol.Voice;

/// <summary>
/// How a client and the voice relay learn that the other speaks the compact format, and how a client proves that
/// its voice socket is its own. A new client sends, in place of a poll now and then, the 20-byte hello: its id,
/// the id of the player it faces (or 0), <see cref="Mark"/> and a version. When its movement socket has received
/// a token from the relay (the "2;" token "#" piece of a reply), it sends the 32-byte proven hello instead: the
/// same 20 bytes with <see cref="ProvenVersion"/>, then the <see cref="TokenLength"/> token characters. The token
/// is the HMAC of the movement address, so only the client that reads that address's replies has it.
/// An old relay takes any datagram of 16 to 5525 bytes for a poll, so it answers either hello as one and stores
/// nothing. A new relay remembers that the sender speaks compact and answers with the 3-byte reply:
/// <see cref="ReplyMark"/>, its version, and flags: whether the player named in the hello has said hello lately,
/// and whether this socket is the proven voice socket of the sender. The poll stays 8 bytes.
/// </summary>
public static class VoiceHello
{
    public const int Length = 20;
    public const byte Mark = 0xC2;
    public const byte Version = 1;

    /// <summary>The version of a hello that carries its movement token.</summary>
    public const byte ProvenVersion = 2;

    /// <summary>Characters of a movement token, the relay's <see cref="Movement.AddressToken"/>.</summary>
    public const int TokenLength = Movement.AddressToken.Length;

    public const int ProvenLength = Length + TokenLength;
    public const int ReplyLength = 3;
    public const byte ReplyMark = 0xC3;

    private const byte SpeaksFlag = 1;
    private const byte ProvenFlag = 2;

    /// <summary>Seconds a hello, or the relay's answer to one, counts for; clients say hello more often than that.</summary>
    public const double Life = 3.0;

    /// <summary>Writes the 20-byte hello, which proves nothing.</summary>
    public static void Write(Span<byte> destination, long sender, long recipient) =>
        WriteHead(destination, sender, recipient, Version);

    /// <summary>Writes the 32-byte proven hello carrying <paramref name="token"/> (<see cref="TokenLength"/> bytes).</summary>
    public static void Write(Span<byte> destination, long sender, long recipient, ReadOnlySpan<byte> token)
    {
        if (token.Length != TokenLength) throw new ArgumentException("A movement token has " + TokenLength + " characters.", nameof(token));
        WriteHead(destination, sender, recipient, ProvenVersion);
        token.CopyTo(destination[Length..]);
    }

    private static void WriteHead(Span<byte> destination, long sender, long recipient, byte version)
    {
        BinaryPrimitives.WriteInt64LittleEndian(destination, sender);
        BinaryPrimitives.WriteInt64LittleEndian(destination[VoiceDatagram.PollLength..], recipient);
        destination[VoiceDatagram.HeaderLength] = Mark;
        destination[VoiceDatagram.HeaderLength + 1] = version;
        destination[VoiceDatagram.HeaderLength + 2] = 0;
        destination[VoiceDatagram.HeaderLength + 3] = 0;
    }

    public static bool IsHello(ReadOnlySpan<byte> datagram) =>
        (datagram.Length == Length || (datagram.Length == ProvenLength && datagram[VoiceDatagram.HeaderLength + 1] >= ProvenVersion)) &&
        datagram[VoiceDatagram.HeaderLength] == Mark && datagram[VoiceDatagram.HeaderLength + 1] >= Version;

    /// <summary>The token of a proven hello, or an empty span for a hello that carries none.</summary>
    public static ReadOnlySpan<byte> Token(ReadOnlySpan<byte> hello) =>
        hello.Length == ProvenLength ? hello[Length..] : ReadOnlySpan<byte>.Empty;

    public static void WriteReply(Span<byte> destination, bool recipientSpeaks, bool proven = false)
    {
        destination[0] = ReplyMark;
        destination[1] = ProvenVersion;
        destination[2] = (byte)((recipientSpeaks ? SpeaksFlag : 0) | (proven ? ProvenFlag : 0));
    }

    public static bool IsReply(ReadOnlySpan<byte> reply) => reply.Length == ReplyLength && reply[0] == ReplyMark;

    /// <summary>Whether a reply that <see cref="IsReply"/> accepted says the player named in the hello speaks compact.</summary>
    public static bool RecipientSpeaks(ReadOnlySpan<byte> reply) => (reply[2] & SpeaksFlag) != 0;

    /// <summary>Whether a reply that <see cref="IsReply"/> accepted says the relay took this socket as the sender's proven one.</summary>
    public static bool Proven(ReadOnlySpan<byte> reply) => (reply[2] & ProvenFlag) != 0;
}
