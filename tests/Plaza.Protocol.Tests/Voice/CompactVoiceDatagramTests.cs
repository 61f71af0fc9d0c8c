/*
 * Pins the byte layout of compact voice datagrams and of the hello exchange by which a client
 * learns whether its peer reads them. Both start with the sender and recipient ids that
 * VoiceDatagram reads, followed by a mark byte, C1 for compact and C2 for a hello.
 * CompactVoiceDatagram.IsCompact and VoiceHello.IsHello must tell these apart from each other and
 * from PCM blocks, since the kind is known only from the bytes. The helpers Datagram and Changed
 * build valid input and damage one byte of it.
 */
using Plaza.Protocol.Voice;

namespace Plaza.Protocol.Tests.Voice;

public sealed class CompactVoiceDatagramTests
{
    /// <summary>
    /// Writes the frames with fixed ids into a buffer of the maximum size and returns only the
    /// written part, as IsCompact demands an exact length.
    /// </summary>
    private static byte[] Datagram(ushort sequence, params byte[][] frames)
    {
        var buffer = new byte[CompactVoiceDatagram.MaxLength];
        int length = CompactVoiceDatagram.Write(buffer, 4711, 815, sequence, [.. frames.Select(f => new ArraySegment<byte>(f))]);
        return buffer[..length];
    }

    [Fact]
    public void A_datagram_is_written_and_read_back_byte_for_byte()
    {
        byte[] d = Datagram(0xFFFE, [1, 2, 3], [4], [5, 6]);

        // Numbers are little-endian: 4711 is 0x1267 and is sent as 67 12. After the mark come the
        // frame count 03, the sequence FE FF, one length byte per frame (3, 1, 2) and then the
        // frames' bytes back to back.
        Assert.Equal(Convert.FromHexString("6712000000000000" + "2F03000000000000" + "C1" + "03" + "FEFF" + "030102" + "010203" + "04" + "0506"), d);
        Assert.True(CompactVoiceDatagram.IsCompact(d));
        Assert.Equal((4711L, 815L), (VoiceDatagram.ReadSender(d), VoiceDatagram.ReadRecipient(d)));
        Assert.Equal(0xFFFE, CompactVoiceDatagram.ReadSequence(d));
        Assert.Equal(3, CompactVoiceDatagram.ReadFrameCount(d));
        // Frame 1 has no stored offset; its start follows from the length of frame 0 before it.
        Assert.Equal([4], CompactVoiceDatagram.ReadFrame(d, 1).ToArray());
        Assert.Equal([5, 6], CompactVoiceDatagram.ReadFrame(d, 2).ToArray());
    }

    [Theory]
    [InlineData("whole", true)]
    [InlineData("one byte short", false)]
    [InlineData("one byte over", false)]
    [InlineData("no mark", false)]
    [InlineData("too many frames", false)]
    [InlineData("a frame of no bytes", false)]
    [InlineData("a PCM block", false)]
    [InlineData("a hello", false)]
    public void Only_a_whole_compact_datagram_is_read_as_one(string what, bool accepted)
    {
        byte[] d = Datagram(7, [1, 2, 3], [4, 5]);
        byte[] hello = new byte[VoiceHello.Length];
        VoiceHello.Write(hello, 4711, 815);
        // Each case spoils one thing in a valid 27-byte datagram (16 for ids, 4 for mark, count
        // and sequence, 2 lengths, 5 frame bytes), and the default arm leaves it whole. Zeroing
        // the first length also makes the lengths add up to 3 bytes fewer than are there.
        d = what switch
        {
            "one byte short" => d[..^1],
            "one byte over" => [.. d, 0],
            "no mark" => Changed(d, VoiceDatagram.HeaderLength, 0),
            "too many frames" => Changed(d, VoiceDatagram.HeaderLength + 1, CompactVoiceDatagram.MaxFrames + 1),
            "a frame of no bytes" => Changed(d, CompactVoiceDatagram.FramesOffset, 0),
            "a PCM block" => new byte[VoiceDatagram.Length],
            "a hello" => hello,
            _ => d,
        };
        Assert.Equal(accepted, CompactVoiceDatagram.IsCompact(d));
    }

    [Fact]
    public void The_largest_datagram_fits_one_on_any_link_and_is_never_a_pcm_block()
    {
        byte[] frame = [.. Enumerable.Repeat((byte)9, CompactVoiceDatagram.MaxFrameBytes)];
        byte[] d = Datagram(0, frame, frame, frame);
        Assert.Equal(CompactVoiceDatagram.MaxLength, d.Length);
        // Staying below 1400 leaves room for IP and UDP headers within the usual 1500-byte
        // Ethernet packet, so the datagram need not be fragmented.
        Assert.True(d.Length < 1400);
        // Three full frames already fill MaxLength exactly; a fourth frame, or one byte too many
        // in a single frame, is refused with an exception and not cut short.
        Assert.Throws<ArgumentException>(() => Datagram(0, frame, frame, frame, frame));
        Assert.Throws<ArgumentException>(() => Datagram(0, [.. frame, 1]));
    }

    [Fact]
    public void Datagrams_one_after_another_are_told_apart_by_their_own_lengths()
    {
        byte[][] datagrams = [Datagram(0, [1]), Datagram(1, [2, 3], [4]), Datagram(3, [5, 6, 7])];
        byte[] bundle = [.. datagrams.SelectMany(d => d)];
        int at = 0;
        foreach (byte[] d in datagrams)
        {
            // Length is given all the remaining bytes and must stop at its own datagram's end.
            // Here that gives 22, 25 and 24 bytes, which add up to the bundle's 71.
            int length = CompactVoiceDatagram.Length(bundle.AsSpan(at));
            Assert.Equal(d, bundle.AsSpan(at, length).ToArray());
            at += length;
        }
        Assert.Equal(bundle.Length, at);
    }

    [Fact]
    public void A_hello_keeps_the_two_ids_and_its_answer_says_whether_the_recipient_speaks_compact()
    {
        var hello = new byte[VoiceHello.Length];
        VoiceHello.Write(hello, 4711, 815);
        Assert.Equal(Convert.FromHexString("6712000000000000" + "2F03000000000000" + "C2010000"), hello);
        Assert.True(VoiceHello.IsHello(hello));
        Assert.False(VoiceHello.IsHello(hello[..8]));

        var reply = new byte[VoiceHello.ReplyLength];
        foreach (bool speaks in new[] { true, false })
        {
            VoiceHello.WriteReply(reply, speaks);
            Assert.True(VoiceHello.IsReply(reply));
            Assert.Equal(speaks, VoiceHello.RecipientSpeaks(reply));
        }
        // A one-byte VoiceDatagram.Empty answer must not pass for a hello reply.
        Assert.False(VoiceHello.IsReply([VoiceDatagram.Empty]));
    }

    [Fact]
    public void A_proven_hello_carries_its_token_and_an_old_length_hello_carries_none()
    {
        byte[] token = "AbCdEfGhIjKl"u8.ToArray();
        // The proven form is the 20-byte hello with 12 token bytes behind it; version and length
        // have to agree, or IsHello refuses it.
        var hello = new byte[VoiceHello.ProvenLength];
        VoiceHello.Write(hello, 4711, 815, token);
        Assert.True(VoiceHello.IsHello(hello));
        Assert.Equal(VoiceHello.ProvenVersion, hello[VoiceDatagram.HeaderLength + 1]);
        Assert.Equal(token, VoiceHello.Token(hello).ToArray());
        Assert.Equal(4711, VoiceDatagram.ReadSender(hello));
        Assert.Equal(815, VoiceDatagram.ReadRecipient(hello));

        var plain = new byte[VoiceHello.Length];
        VoiceHello.Write(plain, 4711, 815);
        Assert.True(VoiceHello.Token(plain).IsEmpty);
        // A 32-byte datagram that claims the plain version is not a hello (it could be anything an old peer sends).
        Assert.False(VoiceHello.IsHello(Changed(hello, VoiceDatagram.HeaderLength + 1, VoiceHello.Version)));
        // The slice is 11 bytes long, and a token of the wrong length throws.
        Assert.Throws<ArgumentException>(() => VoiceHello.Write(hello, 1, 2, token.AsSpan(1)));

        var reply = new byte[VoiceHello.ReplyLength];
        VoiceHello.WriteReply(reply, recipientSpeaks: false, proven: true);
        Assert.True(VoiceHello.Proven(reply));
        Assert.False(VoiceHello.RecipientSpeaks(reply));
        // The buffer still holds the proven flag from the write before, so this shows that
        // WriteReply clears old flags.
        VoiceHello.WriteReply(reply, recipientSpeaks: true);
        Assert.False(VoiceHello.Proven(reply));
    }

    /// <summary>
    /// Works on a copy so that the caller's datagram stays valid for further checks.
    /// </summary>
    private static byte[] Changed(byte[] d, int at, int value)
    {
        byte[] copy = d.ToArray();
        copy[at] = (byte)value;
        return copy;
    }
}
