/*
 * Drives a relay on loopback with raw datagrams, a talker on one address and a listener on "::1".
 * Each Exchange sends one datagram and waits for the answer, which fixes the order in which the
 * relay handles them. The talker's blocks are stored for the listener, who fetches them by
 * polling; a hello tells the relay that its sender speaks the compact format and asks whether the
 * named recipient does. The helpers at the end build the hellos, polls and voice blocks that the
 * tests share.
 */
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Voice;

namespace Plaza.Server.Tests.Relay;

/// <summary>
/// The voice relay with the compact format on (new) and off (as a relay before the format): hellos, compact
/// datagrams and PCM blocks from raw sockets on loopback.
/// </summary>
public sealed class CompactVoiceRelayTests
{
    private const long Talker = 4711;
    private const long Listener = 815;
    /// <summary>
    /// The one-byte answer to a poll with nothing waiting, and also to a voice block that was sent.
    /// </summary>
    private static readonly byte[] Empty = [VoiceDatagram.Empty];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hellos_are_answered_by_a_new_relay_and_taken_for_polls_by_an_old_one(bool compact)
    {
        using var rig = new RelayRig(RelayRig.Local() with { CompactVoice = compact });
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort, "::1");
        using var players = new RosterPeers(rig);
        players.Join(Talker);
        players.Join("::1", Listener);

        // The listener speaks first, so the relay already knows it when the talker names it. Its
        // own answer ends in 0 because it named nobody, the talker's ends in 1, and 999 has not
        // said hello, so the last answer ends in 0.
        byte[] listenerSays = listener.Exchange(Hello(Listener, 0))!;
        byte[] talkerSays = talker.Exchange(Hello(Talker, Listener))!;
        byte[] strangerSays = talker.Exchange(Hello(Talker, 999))!;

        if (!compact)
        {
            // With the format off, a hello counts as a poll, and nothing is waiting for either
            // player.
            Assert.Equal([Empty, Empty, Empty], new[] { listenerSays, talkerSays, strangerSays });
            return;
        }
        Assert.Equal([VoiceHello.ReplyMark, VoiceHello.ProvenVersion, 0], listenerSays);
        Assert.Equal([VoiceHello.ReplyMark, VoiceHello.ProvenVersion, 1], talkerSays);
        Assert.Equal([VoiceHello.ReplyMark, VoiceHello.ProvenVersion, 0], strangerSays);
    }

    /// <summary>
    /// A loss of 90 is above what the field carries and arrives as MaxPercent. None stays distinct
    /// from 0: no report is not the same as no loss.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(90, LossReport.MaxPercent)]
    [InlineData(LossReport.None, LossReport.None)]
    public void The_loss_a_listener_reports_in_its_hello_goes_to_the_talker_that_names_it(int reported, int carried)
    {
        using var rig = new RelayRig(RelayRig.Local());
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort, "::1");
        byte[] hello = Hello(Listener, Talker);
        // The loss goes into bits of a hello that is already written, so the checks below make
        // sure it is still recognised as a hello.
        LossReport.WriteInHello(hello, reported);
        Assert.True(VoiceHello.IsHello(hello));
        Assert.Equal(reported, LossReport.FromHello(hello));
        byte[] listenerSays = listener.Exchange(hello)!;
        byte[] talkerSays = talker.Exchange(Hello(Talker, Listener))!;
        byte[] strangerSays = talker.Exchange(Hello(Talker, 999))!;

        // Bits an old client does not read: it still finds the listener speaking compact, and the talker nothing.
        Assert.True(VoiceHello.IsReply(talkerSays) && VoiceHello.RecipientSpeaks(talkerSays));
        Assert.Equal(carried, LossReport.FromAnswer(talkerSays));
        // The listener named the talker before the talker had said anything, so there was no loss
        // to pass on.
        Assert.Equal(LossReport.None, LossReport.FromAnswer(listenerSays));
        Assert.False(VoiceHello.RecipientSpeaks(strangerSays));
        Assert.Equal(LossReport.None, LossReport.FromAnswer(strangerSays));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Compact_datagrams_wait_in_order_and_go_out_together_while_pcm_goes_alone_byte_for_byte(bool compact)
    {
        using var rig = new RelayRig(RelayRig.Local() with { CompactVoice = compact });
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort, "::1");
        using var players = new RosterPeers(rig);
        players.Join(Talker);
        players.Join("::1", Listener);
        // Without this hello the relay would hand the listener its compact datagrams one per poll
        // instead of joined.
        listener.Exchange(Hello(Listener, 0));
        List<byte[]> coded = Compact(5);
        byte[] pcm = Pcm();

        // The store ends up holding three compact datagrams, one PCM block and two compact ones,
        // in that order.
        foreach (byte[] d in coded.Take(3)) Assert.Equal(Empty, talker.Exchange(d));
        Assert.Equal(Empty, talker.Exchange(pcm));
        foreach (byte[] d in coded.Skip(3)) Assert.Equal(Empty, talker.Exchange(d));

        if (!compact)
        {
            // An old relay answers compact datagrams as polls and keeps only the PCM block.
            Assert.Equal(pcm, listener.Exchange(Poll(Listener)));
            Assert.Equal(Empty, listener.Exchange(Poll(Listener)));
            return;
        }
        // The PCM block splits the run: the listener gets three datagrams back to back, then the
        // block, then the last two, and the fourth poll finds nothing. Joining across the block
        // would change the order of the speech.
        Assert.Equal(coded.Take(3).SelectMany(d => d), listener.Exchange(Poll(Listener)));
        Assert.Equal(pcm, listener.Exchange(Poll(Listener)));
        Assert.Equal(coded.Skip(3).SelectMany(d => d), listener.Exchange(Poll(Listener)));
        Assert.Equal(Empty, listener.Exchange(Poll(Listener)));
    }

    [Fact]
    public void A_listener_that_never_said_hello_gets_compact_datagrams_one_at_a_time_and_the_bounds_hold()
    {
        // A bound of four against six datagrams sent makes the store overflow by two.
        using var rig = new RelayRig(RelayRig.Local() with { VoicePerRecipient = 4 });
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort, "::1");
        using var players = new RosterPeers(rig);
        players.Join(Talker);
        players.Join("::1", Listener);
        List<byte[]> coded = Compact(6);
        foreach (byte[] d in coded) talker.Exchange(d);
        Assert.Equal(4, rig.Voice.StoreCount);
        // The two oldest were dropped to make room, so the polls give the datagrams at index 2 to
        // 5, each alone because the listener said no hello.
        foreach (byte[] d in coded.Skip(2)) Assert.Equal(d, listener.Exchange(Poll(Listener)));
        Assert.Equal(Empty, listener.Exchange(Poll(Listener)));
    }

    [Fact]
    public void Compact_datagrams_sent_together_are_stored_only_when_every_one_is_from_the_sender()
    {
        using var rig = new RelayRig(RelayRig.Local());
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort, "::1");
        using var players = new RosterPeers(rig);
        players.Join(Talker);
        players.Join("::1", Listener);
        listener.Exchange(Hello(Listener, 0));
        var buffer = new byte[CompactVoiceDatagram.MaxLength];
        ArraySegment<byte>[] frames = [new([1, 2, 3])];
        // A range on an array copies it, so writing the next datagram into the same buffer leaves
        // this one unchanged.
        byte[] own = buffer[..CompactVoiceDatagram.Write(buffer, Talker, Listener, 0, frames)];
        byte[] forged = buffer[..CompactVoiceDatagram.Write(buffer, 999, Listener, 0, frames)];

        // The first datagram names the talker as its sender and the second names 999. One foreign
        // sender discards both, and the answer is the usual Empty, so the sender cannot tell.
        Assert.Equal(Empty, talker.Exchange([.. own, .. forged]));

        Assert.Equal(0, rig.Voice.StoreCount);
        Assert.Equal(Empty, listener.Exchange(Poll(Listener)));
    }

    private static byte[] Hello(long sender, long recipient)
    {
        var hello = new byte[VoiceHello.Length];
        VoiceHello.Write(hello, sender, recipient);
        return hello;
    }

    private static byte[] Poll(long sender)
    {
        var poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, sender);
        return poll;
    }

    /// <summary>Compact datagrams of three made-up frames each, every one of its own length and bytes.</summary>
    private static List<byte[]> Compact(int count)
    {
        var datagrams = new List<byte[]>();
        var buffer = new byte[CompactVoiceDatagram.MaxLength];
        for (int i = 0; i < count; i++)
        {
            // Frame f of datagram i is the byte 10 * i + f repeated 30 + i + f times: for i = 2
            // and f = 1, 33 bytes of 21. A lost, swapped or shortened frame would therefore show
            // in the comparison.
            ArraySegment<byte>[] frames = [.. Enumerable.Range(0, 3).Select(f => new ArraySegment<byte>([.. Enumerable.Repeat((byte)(10 * i + f), 30 + i + f)]))];
            // With three frames in each datagram the sequence advances by three, so the numbers
            // run on without a gap.
            int length = CompactVoiceDatagram.Write(buffer, Talker, Listener, (ushort)(3 * i), frames);
            // The slice is a copy, which the list needs because the buffer is written again in the
            // next round.
            datagrams.Add(buffer[..length]);
        }
        return datagrams;
    }

    private static byte[] Pcm()
    {
        var datagram = new byte[VoiceDatagram.Length];
        // A constant level is enough, as the tests compare the bytes and not the sound.
        VoiceDatagram.Write(datagram, Talker, Listener, Enumerable.Repeat(0.25f, VoiceDatagram.SampleCount).ToArray());
        return datagram;
    }
}
