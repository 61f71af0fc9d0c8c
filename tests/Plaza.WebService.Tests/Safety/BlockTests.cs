/*
 * Checks the block list of an account and where it takes effect: in the chat each player reads,
 * and in the answers to relays, which also learn of bans. Chat lines are stored in any case and
 * left out when they are read, so an unblock brings them back. Blocks are set through the service,
 * but bans are written to the database and need a moment to be noticed, so those tests poll. The
 * last test runs two service instances side by side to show that a block made on one reaches the
 * other.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Safety;

public sealed class BlockTests(SafetyService fixture) : IClassFixture<SafetyService>
{
    private static string NewServer() => "safety-" + Guid.NewGuid().ToString("N") + ".example.org";

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Block_list_is_kept_in_order_capped_and_checked(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob", "Cid", "Dan", "Eve");
        Player ann = p[0];

        // The range covers Bob, Cid and Dan, and these three blocks fill the list.
        foreach (Player other in p[1..4]) Assert.Equal(200, (await ann.BlockAsync(service, "block", other.Id)).Status);
        // Blocking Bob again on a full list succeeds and changes nothing: the check for a repeat
        // must not run into the limit.
        Reply again = await ann.BlockAsync(service, "block", p[1].Id);
        // A fourth player does not fit and gets 409.
        Reply full = await ann.BlockAsync(service, "block", p[4].Id);
        Reply unblocked = await ann.BlockAsync(service, "unblock", p[2].Id);
        Reply listed = await ann.BlockAsync(service, "list");

        string expected = $"{p[1].Id};{p[3].Id};*";
        Assert.Equal($"{p[1].Id};{p[2].Id};{p[3].Id};*", again.Text);
        Assert.Equal(409, full.Status);
        Assert.Equal((200, expected), (unblocked.Status, unblocked.Text));
        Assert.Equal((200, expected), (listed.Status, listed.Text));
        // The unblock has made room, so these 400 answers are not about a full list: own id, an id
        // without an account, and an unknown action.
        Assert.Equal(400, (await ann.BlockAsync(service, "block", ann.Id)).Status);
        Assert.Equal(400, (await ann.BlockAsync(service, "block", 987654321)).Status);
        Assert.Equal(400, (await ann.BlockAsync(service, "mute", p[4].Id)).Status);
        Assert.Equal(404, (await new Player(service).BlockAsync(service, "list")).Status);
        // An account without blocks gets a lone star, while the device without an account above
        // gets 404.
        Assert.Equal("*", (await p[4].BlockAsync(service, "list")).Text);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Chat_leaves_out_lines_between_blocked_players_both_ways_until_the_unblock(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob", "Cid");
        (Player ann, Player bob, Player cid) = (p[0], p[1], p[2]);
        string server = NewServer();
        await ann.ChatAsync(server, "hi all");
        await bob.ChatAsync(server, "hi ann");
        await cid.ChatAsync(server, "hello");

        await ann.BlockAsync(service, "block", bob.Id);
        // Without a text ChatAsync only reads, so the three players see the same stored lines,
        // each filtered for the reader.
        string annSees = (await ann.ChatAsync(server)).Text;
        string bobSees = (await bob.ChatAsync(server)).Text;
        string cidSees = (await cid.ChatAsync(server)).Text;
        await ann.BlockAsync(service, "unblock", bob.Id);
        string annAfter = (await ann.ChatAsync(server)).Text;

        Assert.Equal("Ann:hi all*Cid:hello*", annSees);
        // Bob has blocked nobody, but he does not see Ann's line either: one block hides both
        // sides from each other. Cid sees both.
        Assert.Equal("Bob:hi ann*Cid:hello*", bobSees);
        Assert.Equal("Ann:hi all*Bob:hi ann*Cid:hello*", cidSees);
        Assert.Equal(cidSees, annAfter);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Reader_with_blocks_still_gets_five_lines(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob");
        string server = NewServer();
        for (int i = 1; i <= 6; i++) await p[0].ChatAsync(server, "a" + i);
        for (int i = 1; i <= 4; i++) await p[1].ChatAsync(server, "b" + i);

        await p[0].BlockAsync(service, "block", p[1].Id);

        // The newest five of all ten lines are a6 and b1 to b4. Cutting to five before leaving out
        // Bob's lines would give only a6, so the blocks must be applied first and the limit after.
        Assert.Equal("Ann:a2*Ann:a3*Ann:a4*Ann:a5*Ann:a6*", (await p[0].ChatAsync(server)).Text);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Relay_learns_the_blocks_and_bans_among_its_roster_and_nothing_else(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob", "Cid", "Dan");
        string host = "relay-" + Guid.NewGuid().ToString("N") + ".example.org";
        await p[0].BlockAsync(service, "block", p[1].Id);
        // Dan is not in the roster reported below, so this block must not appear in the answer,
        // although Cid is there.
        await p[3].BlockAsync(service, "block", p[2].Id);
        // A ban set by another instance: this one reads the bans in force every second.
        await service.ExecuteAsync("INSERT INTO account_limits (account_id, banned_until, ban_reason, muted_until) VALUES (@a, @u, 'spam', 0)",
            ("@a", p[2].Id), ("@u", DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds()));

        Reply plain = await service.PostAsync("/tarnel/sqlserver.php?tick=7", ("version", Player.Version), ("useronline", "1"),
            ("host", host), ("key", DefaultService.RelayKey));
        // Repeats the report until the ban shows up; only then is the full answer compared.
        bool banSeen = await SafetyCalls.EventuallyAsync(async () =>
            (await SafetyCalls.RelayReportAsync(service, host, p[0].Id, p[1].Id, p[2].Id)).Text.Contains("ban;", StringComparison.Ordinal),
            TimeSpan.FromSeconds(3));
        Reply roster = await SafetyCalls.RelayReportAsync(service, host, p[0].Id, p[1].Id, p[2].Id);
        Reply empty = await SafetyCalls.RelayReportAsync(service, host);

        // A report without a roster gets the bare ok, while one with an empty roster gets the end
        // marker too.
        Assert.Equal("ok", plain.Text);
        Assert.True(banSeen);
        // A blocked pair is sent with the smaller id first, whoever made the block.
        int low = Math.Min(p[0].Id, p[1].Id), high = Math.Max(p[0].Id, p[1].Id);
        // Records start with a hash: the banned player, the blocked pair, then the star.
        Assert.Equal($"ok#ban;{p[2].Id}#block;{low};{high}#*", roster.Text);
        Assert.Equal("ok#*", empty.Text);
    }

    [Theory]
    [OnStorage(StorageKind.Postgres)]
    public async Task Block_and_unblock_through_one_instance_show_on_the_other_within_two_seconds(StorageKind storage)
    {
        RunningService first = await fixture.GetAsync(storage);
        // The second instance works on the same data as the first, and await using stops it at the
        // end of the test.
        await using RunningService second = await first.StartBesideAsync(
            ["--Service:RequestsPerSecond=0", "--Service:RelayKeys:Paris=" + DefaultService.RelayKey]);
        Player[] p = await SafetyCalls.PlayersAsync(first, "Ann", "Bob");
        // The same device id as Ann's, so this is her account seen through the second instance.
        var annThere = new Player(second, p[0].LocalId, "Ann");
        await annThere.RefreshAsync();
        string server = NewServer();
        string host = "relay-" + Guid.NewGuid().ToString("N") + ".example.org";
        await p[1].ChatAsync(server, "hi ann");
        // Shows that the second instance delivers Bob's line before the block. Without this check,
        // an empty chat below could mean that the line had never arrived.
        Assert.Equal("Bob:hi ann*", (await annThere.ChatAsync(server)).Text);

        await p[0].BlockAsync(first, "block", p[1].Id);
        // Polls for half a second longer than the two seconds allowed, to leave room for the calls
        // themselves.
        bool hidden = await SafetyCalls.EventuallyAsync(async () => (await annThere.ChatAsync(server)).Text.Length == 0, TimeSpan.FromSeconds(2.5));
        // Asked between the block and the unblock, once the second instance has had time to learn
        // of the block; after the unblock the pair would be gone.
        string relay = (await SafetyCalls.RelayReportAsync(second, host, p[0].Id, p[1].Id)).Text;
        await p[0].BlockAsync(first, "unblock", p[1].Id);
        bool back = await SafetyCalls.EventuallyAsync(async () => (await annThere.ChatAsync(server)).Text.Length > 0, TimeSpan.FromSeconds(2.5));

        Assert.True(hidden);
        Assert.Equal($"ok#block;{Math.Min(p[0].Id, p[1].Id)};{Math.Max(p[0].Id, p[1].Id)}#*", relay);
        Assert.True(back);
    }
}
