/*
 * Checks how long the movement and voice relays remember things, by stepping time by hand. Relay
 * hosts both relay components in a headless scene, and Connect joins a scripted Client to one
 * component's Answer method through an InMemoryLink. A link's Turn asks the client for a datagram,
 * runs the relay's turn at once and hands the answer back, so order and timing are exactly what
 * the test writes. Only Relay.Advance moves time here; the links' clock stands still.
 */
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Plaza.Engine.Hosting;
using Plaza.Game.Net;
using Plaza.Game.Tests.Net;
using Plaza.Protocol.Movement;
using Plaza.Protocol.Voice;
using Plaza.Server.Relay;

namespace Plaza.Game.Tests.Relay;

/// <summary>
/// Client links and the relay in one process: each link's turn calls the relay's own turn, the link's time is a
/// manual clock and the relay's clock moves only by the frames the test steps. No sockets, no global state.
/// </summary>
public sealed class InProcessRelayTests
{
    private sealed class Relay
    {
        /// <summary>
        /// The scene must be registered and loaded before its components can be found. The
        /// zero-length frame then runs the loop once without moving the clock.
        /// </summary>
        public Relay()
        {
            var settings = new RelaySettings
            {
                InProcess = true,
                ReportOrigin = "http://127.0.0.1:9",
                ReplyRadius = 0f,
                MaxReplyBytes = RelaySettings.MaxDatagram,
            };
            Host.Loop.Scenes.Register(RelayScene.Index, RelayScene.Builder(settings));
            Host.Loop.LoadSceneNow(RelayScene.Index);
            Movement = Host.Loop.FindComponent<ServerMvt>()!;
            Voice = Host.Loop.FindComponent<ServerChat>()!;
            Host.Step(0f);
        }

        public HeadlessHost Host { get; } = new();
        public ServerMvt Movement { get; }
        public ServerChat Voice { get; }

        /// <summary>Moves the relay clock on by quarter-second frames (exact in binary).</summary>
        public void Advance(float seconds)
        {
            // 0.75 takes three frames and ends at exactly zero. A length that is no multiple of a
            // quarter is rounded up: 0.3 steps two frames, or half a second.
            for (; seconds > 0f; seconds -= 0.25f) Host.Step(0.25f);
        }
    }

    /// <summary>Sends one datagram a turn, made by <see cref="Next"/>, and keeps the last reply.</summary>
    private sealed class Client(Func<int, byte[]> next) : ILinkClient
    {
        /// <summary>
        /// Counts from 0, so the first record carries sequence 0 and its reply starts "0#".
        /// </summary>
        private int turn;

        public string LastReply { get; private set; } = "";
        public byte[] LastBytes { get; private set; } = [];
        public Func<int, byte[]> Next { get; } = next;
        public bool Ready => true;

        public ReadOnlySpan<byte> Request(Span<byte> buffer) => Next(turn++);

        public void Reply(ReadOnlySpan<byte> reply)
        {
            // The span points into the link's one reply buffer, which the next turn overwrites, so
            // the bytes must be copied here.
            LastBytes = reply.ToArray();
            LastReply = Encoding.UTF8.GetString(reply);
        }

        public void Unlinked()
        {
        }
    }

    private static (ClientLink Link, Client Client) Connect(RelayTurn turn, FakeTimeProvider clock, Func<int, byte[]> next)
    {
        var client = new Client(next);
        var relay = new InMemoryLink(turn);
        var heartbeat = new Heartbeat();
        // The error callback rethrows, so a failure inside a turn fails the test instead of being
        // absorbed by the link.
        var link = new ClientLink(relay, client, heartbeat, clock, 8, " in-process START", " in-process END", e => throw e);
        relay.ConnectToServer(ClientLink.Timeout);
        link.Begin();
        return (link, client);
    }

    /// <summary>
    /// The player's id doubles as its x, which puts 733 and 5021 far apart; that they still see
    /// each other shows that a ReplyRadius of 0 does not filter by distance.
    /// </summary>
    private static Func<int, byte[]> Records(long id) => seq => new MovementRecord(id, 0, new Vector3(id, 0f, 0f), 0f, 0, 0, seq).ToBytes();

    [Fact]
    public void A_player_stays_in_the_replies_for_a_second_after_its_last_record_and_then_leaves()
    {
        var relay = new Relay();
        var clock = new FakeTimeProvider();
        var (quiet, first) = Connect(relay.Movement.Answer, clock, Records(733));
        var (talker, second) = Connect(relay.Movement.Answer, clock, Records(5021));

        quiet.Turn();
        talker.Turn();
        Assert.StartsWith("0#1;733;", first.LastReply, StringComparison.Ordinal);
        Assert.Contains("#1;733;", second.LastReply, StringComparison.Ordinal);

        // At 0.75 s player 733 is within its second and still listed, while the talker's turn
        // renews only the talker.
        relay.Advance(0.75f);
        talker.Turn();
        Assert.StartsWith("1#", second.LastReply, StringComparison.Ordinal);
        Assert.Contains("#1;733;", second.LastReply, StringComparison.Ordinal);

        // Player 733 has now been silent for 1.25 s and is gone; the talker's last record was half
        // a second old, so one entry remains.
        relay.Advance(0.5f);
        talker.Turn();
        Assert.DoesNotContain("1;733;", second.LastReply, StringComparison.Ordinal);
        Assert.Equal(1, relay.Movement.RosterCount);
    }

    [Fact]
    public void A_voice_block_waits_a_second_for_its_recipient_and_is_then_dropped()
    {
        var relay = new Relay();
        var clock = new FakeTimeProvider();
        var samples = new float[VoiceDatagram.SampleCount];
        // One non-zero sample makes the comparison below cover sound data and not only silence.
        samples[0] = 0.5f;
        byte[] block = new byte[VoiceDatagram.Length];
        VoiceDatagram.Write(block, 4711, 815, samples);
        byte[] poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, 815);
        byte[] otherPoll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(otherPoll, 99);
        // This client sends the same block on each turn, so one talker turn stores one block for
        // 815.
        var (talker, _) = Connect(relay.Voice.Answer, clock, _ => block);
        var (listener, heard) = Connect(relay.Voice.Answer, clock, _ => poll);
        var (other, _) = Connect(relay.Voice.Answer, clock, _ => otherPoll);

        talker.Turn();
        relay.Advance(0.75f);
        listener.Turn();
        Assert.Equal(block, heard.LastBytes);

        // The first block was delivered, so this second one starts its own second; after 1.25 s it
        // is too old.
        talker.Turn();
        relay.Advance(1.25f);
        // The store is swept at the end of every turn: after anyone's, the late listener finds nothing kept for it.
        other.Turn();
        listener.Turn();
        Assert.Equal([VoiceDatagram.Empty], heard.LastBytes);
        Assert.Equal(0, relay.Voice.StoreCount);
    }
}
