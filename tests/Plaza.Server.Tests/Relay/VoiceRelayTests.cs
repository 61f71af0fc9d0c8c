/*
 * Exercises the voice relay over real UDP sockets: a client sends a voice datagram or a poll, and
 * the reply carries the oldest voice waiting for that sender, or a one-byte empty reply. Each test
 * starts a RelayRig and opens Peers on its voice port; where ids must be known, RosterPeers first
 * puts them on the movement roster from the address their voice will use. Exchange waits for the
 * reply, which fixes the order in which the relay handles datagrams, and rig.Advance moves the
 * relay's clock for the tests of age.
 */
using Plaza.Game.Tests;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Voice;

namespace Plaza.Server.Tests.Relay;

public sealed class VoiceRelayTests
{

    private static byte[] Poll(long sender)
    {
        var poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, sender);
        return poll;
    }

    /// <summary>A voice datagram whose samples all carry <paramref name="mark"/>, to tell datagrams apart.</summary>
    private static byte[] Voice(long sender, long recipient, float mark = 0.5f)
    {
        var datagram = new byte[VoiceDatagram.Length];
        VoiceDatagram.Write(datagram, sender, recipient, Enumerable.Repeat(mark, VoiceDatagram.SampleCount).ToArray());
        return datagram;
    }

    /// <summary>
    /// One zero byte rather than a datagram of no length. It differs from no reply at all, for
    /// which Exchange returns null.
    /// </summary>
    private static readonly byte[] Empty = [0];

    [Fact]
    public void Poll_with_nothing_waiting_is_answered_with_the_empty_reply()
    {
        using var rig = new RelayRig();
        using var peer = new Peer(rig.VoicePort);
        // Id 815 was never put on the roster, and its poll still draws the empty reply.
        Assert.Equal(Empty, peer.Exchange(Poll(815)));
    }

    [Fact]
    public void Voice_is_forwarded_byte_for_byte_to_its_recipient_oldest_first()
    {
        using var rig = new RelayRig();
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort, "::1");
        using var players = new RosterPeers(rig);
        players.Join(4711);
        // The listener polls from ::1, so its id has to join from there too; the roster ties an id
        // to its address.
        players.Join("::1", 815);
        byte[] first = Voice(4711, 815, 0.03f);
        byte[] second = Voice(4711, 815, -0.25f);

        // Sending voice also collects: the talker gets the empty reply because nothing waits for
        // 4711, not as a receipt for what it sent.
        Assert.Equal(Empty, talker.Exchange(first));
        Assert.Equal(Empty, talker.Exchange(second));

        Assert.Equal(first, listener.Exchange(Poll(815)));
        Assert.Equal(second, listener.Exchange(Poll(815)));
        Assert.Equal(Empty, listener.Exchange(Poll(815)));
    }

    [Fact]
    public void A_burst_of_voice_and_polls_is_answered_datagram_by_datagram_in_order_of_arrival()
    {
        using var rig = new RelayRig();
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort, "::1");
        using var players = new RosterPeers(rig);
        players.Join(4711);
        players.Join("::1", 815);
        byte[][] voice = [.. Enumerable.Range(0, 3).Select(i => Voice(4711, 815, 0.1f * (i + 1)))];
        // Sent without waiting, so that they queue up in the relay's socket and are taken together.
        foreach (byte[] datagram in voice) talker.Send(datagram);
        // Taking all three replies first makes sure the voice is stored before the first poll goes
        // out.
        foreach (byte[] _ in voice) Assert.Equal(Empty, talker.Receive());
        // One poll more than there are datagrams, so the last one shows that nothing was stored
        // twice.
        for (int i = 0; i < 4; i++) listener.Send(Poll(815));

        Assert.Equal([.. voice, Empty], Enumerable.Range(0, 4).Select(_ => listener.Receive()));
    }

    [Fact]
    public void Two_talkers_to_one_listener_arrive_interleaved_and_a_pair_collects_each_others_voice()
    {
        using var rig = new RelayRig();
        using var a = new Peer(rig.VoicePort);
        using var b = new Peer(rig.VoicePort);
        using var c = new Peer(rig.VoicePort);
        using var players = new RosterPeers(rig);
        players.Join(1, 2, 3);
        byte[] a1 = Voice(1, 3, 0.1f), b1 = Voice(2, 3, 0.2f), a2 = Voice(1, 3, 0.3f);
        a.Exchange(a1);
        b.Exchange(b1);
        a.Exchange(a2);

        // Voice leaves in order of arrival whoever sent it: from 1, then 2, then 1 again.
        Assert.Equal(a1, c.Exchange(Poll(3)));
        Assert.Equal(b1, c.Exchange(Poll(3)));
        Assert.Equal(a2, c.Exchange(Poll(3)));

        byte[] toB = Voice(1, 2, 0.4f), toA = Voice(2, 1, 0.6f);
        Assert.Equal(Empty, a.Exchange(toB));
        // B sends voice and gets A's in the same exchange, so a pair that keeps talking needs no
        // polls. A's poll below then fetches what B sent here.
        Assert.Equal(toB, b.Exchange(toA));
        Assert.Equal(toA, a.Exchange(Poll(1)));
    }

    [Fact]
    public void Voice_addressed_to_its_own_sender_comes_straight_back()
    {
        using var rig = new RelayRig();
        using var peer = new Peer(rig.VoicePort);
        using var players = new RosterPeers(rig);
        players.Join(7);
        byte[] self = Voice(7, 7);
        // The datagram is already available when its own reply is chosen, so a single exchange
        // returns it.
        Assert.Equal(self, peer.Exchange(self));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(12)]
    [InlineData(15)]
    public void Datagram_without_a_readable_id_gets_no_reply_and_is_counted_without_a_failure(int length)
    {
        // Opened before the rig, so that the tap is in place when the relay starts and, as
        // disposal runs in reverse, outlives it.
        using var log = new LogTap();
        using var rig = new RelayRig();
        using var peer = new Peer(rig.VoicePort);
        using var players = new RosterPeers(rig);
        players.Join(42);

        peer.Send(new byte[length]);
        // Handled in order: a reply to the bad datagram would arrive before this one.
        Assert.Equal(Empty, peer.Exchange(Poll(42)));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("ThreadSrvUDP ExchangeData", StringComparison.Ordinal));
        // Lengths 0 and 7 cannot hold an eight-byte id and fall under the first line; 9, 12 and 15
        // fall under the second. Each kind has its own count, here 1.
        string kind = length < 8 ? "ServerChat#Datagrams shorter than an id dropped: 1" : "ServerChat#Datagrams of 9 to 15 bytes dropped: 1";
        Assert.Single(log.Lines, l => l == kind);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(100)]
    [InlineData(5525)]
    public void Datagram_between_a_poll_and_a_voice_datagram_is_answered_like_a_poll_and_not_stored(int length)
    {
        using var rig = new RelayRig();
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort);
        using var players = new RosterPeers(rig);
        players.Join(4711, 815);
        // The cut leaves the sender's id at the front readable, so the relay can still answer. The
        // longest case, 5525, is a single byte short of a voice datagram.
        byte[] datagram = Voice(4711, 815)[..length];

        Assert.Equal(Empty, talker.Exchange(datagram));
        Assert.Equal(Empty, listener.Exchange(Poll(815)));
    }

    [Fact]
    public void Datagram_longer_than_a_voice_datagram_is_dropped_whole()
    {
        using var rig = new RelayRig();
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort);
        using var players = new RosterPeers(rig);
        players.Join(4711, 815);
        // Cut to 5526 bytes, this would be a valid voice datagram for 815.
        byte[] longer = [.. Voice(4711, 815), 1, 2, 3];

        // No reply comes, not even the empty one. The listener's poll below then shows that the
        // datagram was not cut to size and stored.
        Assert.Null(talker.Exchange(longer, 600));
        Assert.Equal(Empty, listener.Exchange(Poll(815)));
    }

    [Fact]
    public void Voice_is_delivered_at_exactly_one_second_and_swept_after_more()
    {
        using var rig = new RelayRig();
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort);
        using var other = new Peer(rig.VoicePort);
        rig.Advance(0.5f);
        using var players = new RosterPeers(rig);
        // Id 9 neither sends nor receives voice; its polls serve to make the relay sweep without
        // collecting either datagram.
        players.Join(1, 2, 3, 9);
        byte[] kept = Voice(1, 2, 0.1f);
        talker.Exchange(kept);
        talker.Exchange(Voice(1, 3, 0.2f));

        rig.Advance(1.0f);
        other.Exchange(Poll(9));                  // a sweep at exactly one second keeps both
        Assert.Equal(kept, listener.Exchange(Poll(2)));

        // The voice for 3 is now 1.25 seconds old, past the limit of one second.
        rig.Advance(0.25f);
        players.Join(2, 3, 9);                    // back on the roster, as players that keep moving are
        other.Exchange(Poll(9));                  // this sweep drops the one for 3
        Assert.Equal(Empty, listener.Exchange(Poll(3)));
    }

    [Fact]
    public void Voice_older_than_a_second_still_goes_out_when_its_recipient_is_the_next_sender()
    {
        using var rig = new RelayRig();
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort);
        using var players = new RosterPeers(rig);
        players.Join(1, 2);
        byte[] late = Voice(1, 2);
        talker.Exchange(late);
        RelayRig.Settle();

        rig.Advance(2.0f);
        players.Join(2);
        // At two seconds the voice is past the sweep's limit, yet the recipient's own poll
        // collects it before a sweep can drop it. In the test before this one, a poll from another
        // id came first and the voice was lost.
        Assert.Equal(late, listener.Exchange(Poll(2)));
    }

    [Fact]
    public void Store_keeps_a_bounded_number_per_recipient_and_in_all_dropping_the_oldest()
    {
        using var rig = new RelayRig(RelayRig.Local() with { VoicePerRecipient = 3, VoiceTotal = 5 });
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort);
        using var players = new RosterPeers(rig);
        players.Join(1, 2, 10, 11, 12, 13, 14, 15);
        byte[][] forTwo = [.. Enumerable.Range(0, 5).Select(i => Voice(1, 2, i / 10f))];
        foreach (byte[] d in forTwo) talker.Exchange(d);

        // Five were sent to id 2 with room for three, so the first two are gone. Reading the rest
        // until the empty reply also clears the store for the second half.
        Assert.Equal(forTwo[2], listener.Exchange(Poll(2)));
        Assert.Equal(forTwo[3], listener.Exchange(Poll(2)));
        Assert.Equal(forTwo[4], listener.Exchange(Poll(2)));
        Assert.Equal(Empty, listener.Exchange(Poll(2)));

        // Six recipients get one datagram each, so none reaches its own limit of three, but the
        // total of five does overflow. The oldest, for id 10, is the one dropped.
        byte[][] spread = [.. Enumerable.Range(0, 6).Select(i => Voice(1, 10 + i))];
        foreach (byte[] d in spread) talker.Exchange(d);
        Assert.Equal(Empty, listener.Exchange(Poll(10)));
        Assert.Equal(spread[1], listener.Exchange(Poll(11)));
        Assert.Equal(spread[5], listener.Exchange(Poll(15)));
    }

    [Fact]
    public void Replies_past_the_byte_budget_of_an_address_are_dropped_and_the_voice_waits()
    {
        // A voice reply is 5526 bytes: one fits in 6000, while two in quick succession would need
        // 11052.
        using var rig = new RelayRig(RelayRig.Local() with { ReplyBytesPerSecondPerIp = 6000 });
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort, "127.0.0.2");
        using var players = new RosterPeers(rig);
        players.Join(1);
        players.Join("127.0.0.2", 2);
        byte[] first = Voice(1, 2, 0.1f), second = Voice(1, 2, 0.2f);
        talker.Exchange(first);
        talker.Exchange(second);

        Assert.Equal(first, listener.Exchange(Poll(2)));
        Assert.Null(listener.Exchange(Poll(2), 400));
        Assert.Equal(1, rig.Voice.ReplyDrops);
        Assert.NotNull(talker.Exchange(Poll(1)));
    }
}
