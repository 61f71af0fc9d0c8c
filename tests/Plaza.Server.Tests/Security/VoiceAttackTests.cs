/*
 * Sends hand-built voice datagrams to a relay that each test starts for itself, and checks what
 * the addressed listener can then fetch. A player first gets known to the relay through a movement
 * record, whose reply carries a token; a voice hello with that token ties a voice socket to the
 * player's id. After that a talker sends a block and the listener polls, which returns either the
 * stored datagram or the one-byte empty answer. The fault counters of the rig tell on what ground
 * datagrams were refused, so the tests check both the silence and its cause.
 */
using Plaza.Game.Tests;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Voice;
using Plaza.Server.Relay;
using Plaza.Server.Tests.Relay;
using static Plaza.Server.Tests.Security.SecureRelay;

namespace Plaza.Server.Tests.Security;

/// <summary>The relay-side rows of the attack table on the voice relay, on real sockets, in each ticket mode.</summary>
public sealed class VoiceAttackTests
{
    /// <summary>
    /// Stranger is never put on the movement roster, and none of the three ids falls in the
    /// flooders' range of 10,000 to 10,199.
    /// </summary>
    private const long Talker = 4711, Listener = 815, Stranger = 999_999;
    private static readonly byte[] Empty = [VoiceDatagram.Empty];

    private static byte[] Poll(long sender)
    {
        var poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, sender);
        return poll;
    }

    /// <summary>
    /// The mark fills all samples of the block, so blocks with different marks, such as 0.25 and
    /// 0.75, can be told apart byte by byte.
    /// </summary>
    private static byte[] Pcm(long sender, long recipient, float mark = 0.5f)
    {
        var datagram = new byte[VoiceDatagram.Length];
        VoiceDatagram.Write(datagram, sender, recipient, Enumerable.Repeat(mark, VoiceDatagram.SampleCount).ToArray());
        return datagram;
    }

    /// <summary>
    /// The buffer has the maximum size and is cut to the length that Write returns, so that no
    /// unused zero bytes are sent. The last payload byte repeats the low byte of the sequence:
    /// sequence 7 carries 1, 2, 3, 7.
    /// </summary>
    private static byte[] Compact(long sender, long recipient, ushort sequence)
    {
        var datagram = new byte[CompactVoiceDatagram.MaxLength];
        int length = CompactVoiceDatagram.Write(datagram, sender, recipient, sequence, [new ArraySegment<byte>([1, 2, 3, (byte)sequence])]);
        return datagram[..length];
    }

    private static byte[] ProvenHello(long sender, long recipient, string token)
    {
        var hello = new byte[VoiceHello.ProvenLength];
        VoiceHello.Write(hello, sender, recipient, System.Text.Encoding.ASCII.GetBytes(token));
        return hello;
    }

    [Theory]
    [InlineData(TicketMode.Require)]
    [InlineData(TicketMode.Prefer)]
    public void A_neighbour_behind_the_same_address_cannot_take_the_voice_of_a_player_who_proved_its_socket(TicketMode mode)
    {
        using var rig = new RelayRig(Defaults(mode));
        using var bMovement = new Peer(rig.MovementPort);
        using var bVoice = new Peer(rig.VoicePort);
        // Opened without an address like bVoice, so the relay sees both at the same one and can
        // tell them apart by port alone. A's sockets use another loopback address.
        using var neighbour = new Peer(rig.VoicePort);
        using var aMovement = new Peer(rig.MovementPort, "127.0.0.2");
        using var aVoice = new Peer(rig.VoicePort, "127.0.0.2");
        int seq = 0;
        string aToken = Token(aMovement.Exchange(Record(Talker, seq++)));
        Assert.True(VoiceHello.Proven(aVoice.Exchange(ProvenHello(Talker, Listener, aToken))!));
        string? bReply = bMovement.Exchange(Record(Listener, seq++));
        string token = Token(bReply);
        Assert.Equal(AddressProof.TokenLength, token.Length);

        byte[] said = bVoice.Exchange(ProvenHello(Listener, 0, token))!;
        Assert.True(VoiceHello.IsReply(said) && VoiceHello.Proven(said));
        // The neighbour's hello with a made-up token takes nothing.
        byte[] forged = neighbour.Exchange(ProvenHello(Listener, 0, new string('A', VoiceHello.TokenLength)))!;
        // Passes for an answer that is no hello reply as well as for a hello reply that is not
        // marked proven.
        Assert.False(VoiceHello.IsReply(forged) && VoiceHello.Proven(forged));

        byte[] block = Pcm(Talker, Listener, 0.25f);
        aVoice.Exchange(block);
        // The neighbour polls before B does: had its poll taken the block out of the store, B's
        // own poll on the next line would come back empty.
        Assert.Equal(Empty, neighbour.Exchange(Poll(Listener)));
        Assert.Equal(block, bVoice.Exchange(Poll(Listener)));

        // A block the neighbour sends as B is never stored.
        neighbour.Exchange(Pcm(Listener, Talker, 0.75f));
        neighbour.Exchange(Compact(Listener, Talker, 1));
        Assert.Equal(Empty, aVoice.Exchange(Poll(Talker)));
        // The neighbour sent four datagrams in B's name: the forged hello, the poll, the PCM block
        // and the compact one. At least three of them must be counted under this fault.
        Assert.True(rig.Voice.Faults(VoiceFault.NotOwnSocket) >= 3);
    }

    /// <summary>
    /// Neither voice socket sends a hello here, so the relay has just the address shared with the
    /// movement socket to go by. That is enough in Prefer and Off; in Require the same poll comes
    /// back empty.
    /// </summary>
    [Theory]
    [InlineData(TicketMode.Prefer, true)]
    [InlineData(TicketMode.Off, true)]
    [InlineData(TicketMode.Require, false)]
    public void An_old_client_that_proves_nothing_keeps_the_address_match_unless_tickets_are_required(TicketMode mode, bool hears)
    {
        using var rig = new RelayRig(Defaults(mode));
        using var players = new Peer(rig.MovementPort);
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort);
        // Both records must be answered before any voice is sent, or a missing roster entry could
        // be the cause of the silence in the Require case.
        Assert.NotNull(players.Exchange(Record(Talker, 0)));
        Assert.NotNull(players.Exchange(Record(Listener, 1)));

        byte[] block = Pcm(Talker, Listener);
        talker.Exchange(block);
        Assert.Equal(hears ? block : Empty, listener.Exchange(Poll(Listener)));
    }

    [Theory]
    [InlineData(TicketMode.Require)]
    [InlineData(TicketMode.Prefer)]
    public void Voice_from_a_sender_not_on_the_movement_roster_is_dropped_on_arrival_pcm_and_compact(TicketMode mode)
    {
        using var rig = new RelayRig(Defaults(mode));
        using var players = new Peer(rig.MovementPort);
        using var listener = new Peer(rig.VoicePort);
        using var stranger = new Peer(rig.VoicePort);
        int seq = 0;
        string token = Token(players.Exchange(Record(Listener, seq++)));
        // In Require an unproven listener hears nothing anyway, as the old-client test shows.
        // Without this proof the empty poll below would hold even if the stranger's voice had been
        // stored.
        if (mode == TicketMode.Require) Assert.True(VoiceHello.Proven(listener.Exchange(ProvenHello(Listener, 0, token))!));

        stranger.Exchange(Pcm(Stranger, Listener));
        stranger.Exchange(Compact(Stranger, Listener, 7));
        // Two compact datagrams joined into one, so that the sender check is tried on a bundle
        // too.
        stranger.Exchange([.. Compact(Stranger, Listener, 8), .. Compact(Stranger, Listener, 9)]);
        // A hello from a made-up id is answered as a poll and remembered nowhere.
        var hello = new byte[VoiceHello.Length];
        VoiceHello.Write(hello, Stranger, Listener);
        Assert.Equal(Empty, stranger.Exchange(hello));

        Assert.Equal(Empty, listener.Exchange(Poll(Listener)));
        // Looks at the store itself, since an empty poll by one listener would not show blocks
        // kept for someone else.
        Assert.Equal(0, rig.Voice.StoreCount);
        Assert.True(rig.Voice.Faults(VoiceFault.Stranger) >= 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flood_of_senders_cannot_push_a_friend_s_voice_out_of_a_listener_s_store(bool floodOnRoster)
    {
        // With both limits at 0 the 200 ids that share one address can join, so the test reaches
        // the limits of the listener's store instead of being stopped at the roster.
        using var rig = new RelayRig(Defaults(TicketMode.Prefer) with { IdsPerAddress = 0, NewIdsPerSecondPerIp = 0 });
        using var players = new RosterPeers(rig);
        using var friend = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort);
        using var flood = new Peer(rig.VoicePort, "127.0.0.3");
        players.Join(Talker, Listener);
        long[] flooders = [.. Enumerable.Range(0, 200).Select(i => 10_000L + i)];
        if (floodOnRoster) players.Join("127.0.0.3", flooders);

        byte[] friendSays = Compact(Talker, Listener, 1);
        // The friend speaks first, which makes this piece the oldest in the store when the flood
        // comes; a store that simply dropped its oldest piece would lose it.
        friend.Exchange(friendSays);
        foreach (long sender in flooders) flood.Exchange(Compact(sender, Listener, 2));

        var heard = new List<byte[]>();
        // A poll hands out one datagram, and the loop ends on the one-byte empty answer or on
        // none. The bound of 40 lies well above the expected 16, so an overfull store would show
        // in the count.
        for (int i = 0; i < 40 && listener.Exchange(Poll(Listener)) is { Length: > 1 } got; i++) heard.Add(got);
        Assert.Contains(heard, d => d.AsSpan().SequenceEqual(friendSays));
        // Each flooder keeps a share of one piece, within the listener's room.
        Assert.Equal(floodOnRoster ? 16 : 1, heard.Count);
    }

    [Fact]
    public void Datagrams_of_9_to_15_bytes_and_short_ones_make_no_failure_and_a_bounded_count_of_log_lines()
    {
        using var log = new LogTap();
        using var rig = new RelayRig(RelayRig.Local());
        using var players = new RosterPeers(rig);
        using var attacker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort);
        players.Join(Listener);
        for (int i = 0; i < 3300; i++)
        {
            // The first 3000 cycle through lengths 9 to 15 (i = 0 gives 9, i = 6 gives 15), the
            // last 300 through 0 to 7 (i = 3000 gives 0). Length 8 is not sent.
            attacker.Send(new byte[i < 3000 ? 9 + i % 7 : i % 8]);
            // Paced by a round trip, so that the socket's buffer never overflows and every one reaches the relay.
            if (i % 100 == 99) Assert.Equal(Empty, listener.Exchange(Poll(Listener)));
        }

        Assert.Equal(Empty, listener.Exchange(Poll(Listener)));
        Thread.Sleep(200);
        IReadOnlyList<string> lines = log.Lines;
        Assert.DoesNotContain(lines, l => l.StartsWith("ThreadSrvUDP ExchangeData", StringComparison.Ordinal));
        // The lower bound shows that the refusals are logged at all, the upper one that 3300 of
        // them do not make a line each.
        Assert.InRange(lines.Count(l => l.StartsWith("ServerChat#Datagrams", StringComparison.Ordinal)), 2, 8);
        // Exact counts are possible because the pacing loses no datagram: the 3000 of 9 to 15
        // bytes lack a recipient, the 300 below that are short, empty ones included.
        Assert.Equal((3000L, 300L), (rig.Voice.Faults(VoiceFault.NoRecipient), rig.Voice.Faults(VoiceFault.Short)));
    }
}
