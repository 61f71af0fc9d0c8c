/*
 * Runs a relay rig against a loopback backend and judges blocks and bans by what each client gets
 * back over movement and voice. A test opens accounts, starts the rig with the backend as its
 * report origin, and lets Until repeat everyone's moves until the replies show the expected state.
 * Blocks go in through the backend's HTTP endpoint and bans straight into its database, so the
 * relay learns of either only from the backend, some time later. That is why changes are awaited
 * up to a deadline, and voice is checked only after the movement replies show the change.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Plaza.Game.Tests.Support;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Tests.Relay;

/// <summary>The relay against the real backend: blocks drop records and voice between the pair, bans drop the player.</summary>
public sealed class RelaySafetyTests
{
    /// <summary>
    /// Given to the backend at its start and to the rig as ReportKey; the two must be equal.
    /// </summary>
    private const string Key = "safety-relay-key-of-the-tests-32-bytes";

    /// <summary>
    /// Everyone stands at the origin, so distance never decides who is carried: id 5 at seq 2 gives
    /// "5;0;0;0;0;0;0;0;2;**".
    /// </summary>
    private static string Record(long id, int seq) => id + ";0;0;0;0;0;0;0;" + seq + ";**";

    private static readonly byte[] EmptyReply = [VoiceDatagram.Empty];

    /// <summary>
    /// The separators on both sides make the whole id match, so 12 is not found in "#1;123;". A
    /// missing reply carries nobody.
    /// </summary>
    private static bool Carries(string? reply, long id) => reply is not null && reply.Contains("#1;" + id + ";", StringComparison.Ordinal);

    /// <summary>A player on its own loopback address, for movement and voice alike.</summary>
    private sealed class Client(RelayRig rig, long id, string address) : IDisposable
    {
        /// <summary>
        /// Reading the port waits until the relay's socket is bound, so a client can be made right
        /// after the rig.
        /// </summary>
        private readonly Peer movement = new(rig.MovementPort, address);
        private readonly Peer voice = new(rig.VoicePort, address);
        /// <summary>
        /// Raised before each move, so a client's records are numbered 1, 2, 3 and none repeats.
        /// </summary>
        private int seq;

        public long Id => id;

        public string? Move() => movement.Exchange(Record(id, ++seq), 500);

        /// <summary>
        /// Returns the relay's answer to the speaker; whether the voice got through shows only when
        /// the listener polls.
        /// </summary>
        public byte[]? Talk(long to)
        {
            var datagram = new byte[VoiceDatagram.Length];
            VoiceDatagram.Write(datagram, id, to, Enumerable.Repeat(0.25f, VoiceDatagram.SampleCount).ToArray());
            return voice.Exchange(datagram, 500);
        }

        public byte[]? Poll()
        {
            var poll = new byte[VoiceDatagram.PollLength];
            VoiceDatagram.WritePoll(poll, id);
            return voice.Exchange(poll, 500);
        }

        public void Dispose()
        {
            movement.Dispose();
            voice.Dispose();
        }
    }

    /// <summary>
    /// The id is the first field of the backend's answer. The device string, unique through its
    /// GUID, is kept because BlockAsync names the acting account by it.
    /// </summary>
    private static async Task<(long Id, string Device)> AccountAsync(LoopbackBackend backend, string name)
    {
        string device = "dev-" + name + "-" + Guid.NewGuid().ToString("N");
        return (long.Parse((await backend.AccountAsync(device, name))[0]), device);
    }

    private static Task<string> BlockAsync(LoopbackBackend backend, string device, string action, long other) =>
        backend.PostAsync("/tarnel/block.php?tick=1", ("localid", device), ("version", "20210223"), ("id2", other.ToString()), ("action", action));

    /// <summary>Moves everyone every 100 ms until the condition holds on the latest replies; false after the time.</summary>
    private static bool Until(Client[] all, Func<string?[], bool> holds, TimeSpan within, out string?[] replies)
    {
        // Replies keep the order of the clients, so r[0] belongs to the first. Clients move one
        // after another: in the opening round the first is answered before the others have sent
        // anything, and it can see them from the second round on.
        var clock = Stopwatch.StartNew();
        do
        {
            replies = [.. all.Select(c => c.Move())];
            if (holds(replies)) return true;
            Thread.Sleep(100);
        }
        while (clock.Elapsed < within);
        return false;
    }

    [Fact]
    public async Task Block_pair_leaves_each_out_of_the_others_replies_and_voice_both_ways_until_the_unblock()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync("relay-safety", "--Service:RelayKeys:Paris=" + Key);
        (long a, string aDevice) = await AccountAsync(backend, "ann");
        (long b, _) = await AccountAsync(backend, "bob");
        (long c, _) = await AccountAsync(backend, "cid");
        // Real time makes the relay clock run by itself; otherwise the rig's frames have zero
        // length and nothing timed by that clock would come due.
        using var rig = new RelayRig(RelayRig.Local(backend.Origin) with { Host = "paris.relay.test", ReportKey = Key, Tickets = Plaza.Server.Relay.TicketMode.Prefer }, realTime: true);
        using var ann = new Client(rig, a, "127.0.0.2");
        using var bob = new Client(rig, b, "127.0.0.3");
        using var cid = new Client(rig, c, "127.0.0.4");
        Client[] all = [ann, bob, cid];
        Assert.True(Until(all, r => Carries(r[0], b) && Carries(r[1], a) && Carries(r[2], a), TimeSpan.FromSeconds(5), out _), "all three see each other");

        await BlockAsync(backend, aDevice, "block", b);
        // Two report periods and the relay's next turn.
        Assert.True(Until(all, r => !Carries(r[0], b) && !Carries(r[1], a), TimeSpan.FromSeconds(3), out string?[] blocked), "the pair drops out within 3 s");
        // The third player must still see and be seen by both, which also proves that the pair got
        // real replies and not just none.
        Assert.True(Carries(blocked[0], c) && Carries(blocked[1], c) && Carries(blocked[2], a) && Carries(blocked[2], b), string.Join(" | ", blocked));

        Assert.Equal(EmptyReply, bob.Talk(a) ?? []);
        Assert.Equal(EmptyReply, ann.Poll() ?? []);
        Assert.Equal(EmptyReply, ann.Talk(b) ?? []);
        Assert.Equal(EmptyReply, bob.Poll() ?? []);
        // The control for the silence above: a voice from outside the pair still reaches the one
        // who blocked.
        Assert.Equal(EmptyReply, cid.Talk(a) ?? []);
        Assert.Equal(VoiceDatagram.Length, ann.Poll()?.Length);

        await BlockAsync(backend, aDevice, "unblock", b);
        Assert.True(Until(all, r => Carries(r[0], b) && Carries(r[1], a), TimeSpan.FromSeconds(3), out _), "the unblock puts them back within 3 s");
        Assert.Equal(EmptyReply, bob.Talk(a) ?? []);
        Assert.Equal(VoiceDatagram.Length, ann.Poll()?.Length);
    }

    [Fact]
    public async Task Banned_player_is_answered_nothing_and_leaves_the_others_replies_until_the_ban_ends()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync("relay-ban", "--Service:RelayKeys:Paris=" + Key);
        (long a, _) = await AccountAsync(backend, "ann");
        (long b, _) = await AccountAsync(backend, "bob");
        using var rig = new RelayRig(RelayRig.Local(backend.Origin) with { Host = "paris.relay.test", ReportKey = Key, Tickets = Plaza.Server.Relay.TicketMode.Prefer }, realTime: true);
        using var ann = new Client(rig, a, "127.0.0.5");
        using var bob = new Client(rig, b, "127.0.0.6");
        Client[] all = [ann, bob];
        Assert.True(Until(all, r => Carries(r[0], b), TimeSpan.FromSeconds(5), out _));

        // An hour outlasts the test, so the ban can end only by the deletion below.
        long until = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds();
        await ExecuteAsync(backend, "INSERT INTO account_limits (account_id, banned_until, ban_reason, muted_until) VALUES (" + b + ", " + until + ", 'test', 0)");
        // The backend reads bans every second, the relay reports every second, and a silent entry leaves after one.
        Assert.True(Until(all, r => r[1] is null && !Carries(r[0], b), TimeSpan.FromSeconds(4), out _), "the banned player is dropped within 4 s");
        // A banned player's poll gets no answer at all, unlike a blocked pair's, which gets the
        // empty reply.
        Assert.Null(bob.Poll());

        await ExecuteAsync(backend, "DELETE FROM account_limits WHERE account_id = " + b);
        // Bob's own entry in his reply shows that he is answered again, Ann's reply that others
        // see him.
        Assert.True(Until(all, r => Carries(r[1], b) && Carries(r[0], b), TimeSpan.FromSeconds(4), out _), "a lifted ban is heard of");
    }

    private static async Task ExecuteAsync(LoopbackBackend backend, string sql)
    {
        await using var connection = new SqliteConnection("Data Source=" + backend.DatabaseFile);
        await connection.OpenAsync();
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
