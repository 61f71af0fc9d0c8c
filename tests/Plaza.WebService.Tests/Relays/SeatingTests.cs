/*
 * Covers how players are spread over the relay instances of a region, first as a pure choice and
 * then through the service. The Choices table feeds Seating.Choose directly, with no storage
 * involved. The service tests report instances with ReportAsync, ask for seats with SeatAsync and
 * compare the replies and stored rows. They share one service per storage, so the seating test
 * keeps to Seatland and the older relay's test reports under the Oldland key, which leaves
 * Seatland's instance count alone.
 */
using Plaza.WebService.Relays;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Relays;

public sealed class SeatingTests(SeatingService fixture) : IClassFixture<SeatingService>
{
    /// <summary>
    /// The soft cap is a share of capacity: at 0.8 of 10, a load of 7 still takes the first
    /// instance, but 8 passes on to the next. When all have reached it, the least loaded wins, as
    /// with 9, 8, 9; when all are equally full, the first does. A friend's index of -1 means no
    /// friend. A friend's instance is taken past the soft cap, at 9 of 10, but not when full. In
    /// the last row the caps are 1 and 3, so a load of 2 fits only the second.
    /// </summary>
    public static TheoryData<int[], int[], double, int, int> Choices => new()
    {
        // loads, capacities, soft cap, friend's index, chosen
        { [0, 0, 0], [10, 10, 10], 0.8, -1, 0 },
        { [7, 0, 0], [10, 10, 10], 0.8, -1, 0 },
        { [8, 0, 0], [10, 10, 10], 0.8, -1, 1 },
        { [8, 8, 3], [10, 10, 10], 0.8, -1, 2 },
        { [9, 8, 9], [10, 10, 10], 0.8, -1, 1 },
        { [10, 10, 10], [10, 10, 10], 1.0, -1, 0 },
        { [9, 0], [10, 10], 0.8, 0, 0 },
        { [10, 0], [10, 10], 0.8, 0, 1 },
        { [2, 2], [2, 6], 0.5, -1, 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Instances_fill_in_order_up_to_the_soft_cap_and_a_friend_is_joined_while_there_is_room(
        int[] loads, int[] capacities, double softCap, int friend, int chosen)
    {
        // Loads and capacities are paired by index, so both arrays in a row need the same length.
        RelayInstance[] instances = [.. loads.Select((load, i) => new RelayInstance("r" + i, load, capacities[i]))];

        Assert.Equal(chosen, Seating.Choose(instances, softCap, friend));
    }

    /// <summary>
    /// Capacity is always sent, so the test of a relay without one posts its own form.
    /// </summary>
    private static Task<Reply> ReportAsync(RunningService service, string host, int online, int capacity,
        string key = SeatingService.RelayKey) =>
        service.PostAsync("/tarnel/sqlserver.php?tick=9", ("version", Player.Version), ("useronline", Player.Num(online)),
            ("host", host), ("key", key), ("capacity", Player.Num(capacity)), ("turnp99", "850"));

    /// <summary>
    /// A friend of 0 or a null avoid leaves that field out. The status must be 200 here, so a call
    /// expected to fail has to be posted directly.
    /// </summary>
    private static async Task<string> SeatAsync(RunningService service, Player player, string region = "Seatland",
        long friend = 0, string? avoid = null)
    {
        var fields = new List<(string, string)> { ("localid", player.LocalId), ("version", Player.Version), ("region", region) };
        if (friend != 0) fields.Add(("friend", Player.Num(friend)));
        if (avoid is not null) fields.Add(("avoid", avoid));
        Reply reply = await service.PostAsync("/tarnel/seat.php?tick=4", [.. fields]);
        Assert.Equal(200, reply.Status);
        return reply.Text;
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Players_are_seated_on_the_instances_of_their_region_by_their_counts_and_seats_since(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        string a = "a-" + Guid.NewGuid().ToString("N") + ".example.org";
        string b = "b-" + Guid.NewGuid().ToString("N") + ".example.org";
        string c = "c-" + Guid.NewGuid().ToString("N") + ".example.org";
        Player[] players = [.. Enumerable.Range(0, 6).Select(_ => new Player(service))];
        // Done before the reports, because RelayFresh is 3 seconds in this fixture: a and b must
        // still be fresh when the last seat is asked for, so slow steps belong up here.
        foreach (Player p in players) await p.RefreshAsync();
        Assert.Equal(200, (await ReportAsync(service, a, 0, 4)).Status);
        Assert.Equal(200, (await ReportAsync(service, b, 0, 4)).Status);
        Assert.Equal(200, (await ReportAsync(service, c, 0, 4)).Status);
        // c's reports stopped longer ago than Service:RelayFresh.
        await service.ExecuteAsync("UPDATE relay_reports SET seen = seen - 3500 WHERE host = @h", ("@h", c));

        // players[3] is a friend of players[0] (a stranger naming players[0] would be seated as anyone).
        await service.PostAsync("/tarnel/friends.php?tick=5", ("localid", players[3].LocalId), ("version", Player.Version),
            ("action", "ask"), ("id2", Player.Num(players[0].Id)));
        // The two ids swap places, since the player who was asked must accept. If the friendship
        // failed, the fourth seat below would go to b, which has only one of its two places taken.
        await service.PostAsync("/tarnel/friends.php?tick=6", ("localid", players[0].LocalId), ("version", Player.Version),
            ("action", "accept"), ("id2", Player.Num(players[3].Id)));

        // Half of 4 on a, then b; a friend on a joins a while it has room; the host just lost is avoided.
        string[] seats =
        [
            await SeatAsync(service, players[0]),
            await SeatAsync(service, players[1]),
            await SeatAsync(service, players[2]),
            await SeatAsync(service, players[3], friend: players[0].Id),
            await SeatAsync(service, players[4], avoid: b),
            await SeatAsync(service, players[5], region: "Nowhere"),
        ];

        // A reply holds the host, its place among the usable instances and their number. All
        // reports said 0 players, so only the seats given move the choice: two fill a to its soft
        // cap, the third opens b, and the friend makes a's load 3 of 4. With b avoided, a is 1 of
        // 1 and takes its fourth player. The stale c is never counted, and an unknown region gives
        // a bare '*'.
        Assert.Equal([$"{a};1;2;*", $"{a};1;2;*", $"{b};2;2;*", $"{a};1;2;*", $"{a};1;1;*", "*"], seats);
        Assert.Equal(4, await service.CountAsync("SELECT capacity FROM relay_reports WHERE host = @h", ("@h", a)));
        Assert.Equal(850, await service.CountAsync("SELECT turn_p99 FROM relay_reports WHERE host = @h", ("@h", a)));
        // A device without an account gets 404, unlike an unknown region, which gets an empty
        // answer with status 200.
        Assert.Equal(404, (await service.PostAsync("/tarnel/seat.php?tick=4",
            ("localid", "unknown-device"), ("version", Player.Version), ("region", "Seatland"))).Status);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    public async Task Report_of_an_older_relay_without_capacity_counts_the_default_and_bad_values_are_refused(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        string host = "old-" + Guid.NewGuid().ToString("N") + ".example.org";

        // Neither capacity nor turnp99 is sent, and the report must still be accepted.
        Reply old = await service.PostAsync("/tarnel/sqlserver.php?tick=9",
            ("version", Player.Version), ("useronline", "5"), ("host", host), ("key", SeatingService.OldRelayKey));

        Assert.Equal(200, old.Status);
        Assert.Equal(RelayStore.DefaultCapacity, await service.CountAsync("SELECT capacity FROM relay_reports WHERE host = @h", ("@h", host)));
        // The same host and key were just accepted, so the capacity is what gets these refused: it
        // must be at least 1 when given.
        Assert.Equal(400, (await ReportAsync(service, host, 5, 0, SeatingService.OldRelayKey)).Status);
        Assert.Equal(400, (await ReportAsync(service, host, 5, -3, SeatingService.OldRelayKey)).Status);
    }
}
