using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Storage;

/// <summary>Two service instances on one PostgreSQL database, as a region behind a load balancer runs them.</summary>
public sealed class TwoInstanceTests(UnlimitedCreditService fixture) : IClassFixture<UnlimitedCreditService>
{
    private static readonly string[] Settings =
        ["--Service:RequestsPerSecond=0", "--Service:StartCoins=200", "--Service:CoinCreditSeconds=0", "--Service:VideoCreditSeconds=0"];

    [Theory]
    [OnStorage(StorageKind.Postgres)]
    public async Task Purchases_and_credits_split_across_two_instances_keep_exact_sums_and_a_ledger_that_adds_up(StorageKind storage)
    {
        RunningService first = await fixture.GetAsync(storage);
        await using RunningService second = await first.StartBesideAsync(Settings);
        RunningService[] instances = [first, second];
        Player[] players = [.. Enumerable.Range(0, 8).Select(_ => new Player(first))];
        foreach (Player p in players) await p.RefreshAsync();
        // One purchase per player posted to both instances at once with one tick: it counts once.
        await Task.WhenAll(players.SelectMany((player, p) => instances.Select(on =>
            new Player(on, player.LocalId).BuyAsync("hair", 1, 2, "both-" + p.ToString(CultureInfo.InvariantCulture)))));

        // Then 180 coins and 30 credits of 1 pay for 10 items; 20 purchases race for them, each call on either instance.
        var calls = new List<Task<Reply>>();
        for (int p = 0; p < players.Length; p++)
        {
            for (int i = 0; i < 30; i++)
            {
                RunningService on = instances[(p + i) % 2];
                calls.Add(new Player(on, players[p].LocalId).CreditAsync(1));
                if (i < 20) calls.Add(new Player(on, players[p].LocalId).BuyAsync("shoe", i));
            }
        }
        Reply[] replies = await Task.WhenAll(calls);

        Assert.All(replies, r => Assert.Equal(200, r.Status));
        foreach (Player player in players)
        {
            int coins = await player.CoinsAsync();
            long bought = await first.CountAsync(
                "SELECT COUNT(*) FROM ledger WHERE account_id = @a AND object IN ('shoe', 'hair')", ("@a", player.Id));
            Assert.Equal(200 + 30 - (20 * bought), coins);
            Assert.InRange(bought, 10, 11);
            Assert.Equal(1, await first.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND object = 'hair'", ("@a", player.Id)));
            Assert.Equal(30, await first.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND object = 'reward'", ("@a", player.Id)));
            Assert.Equal(coins, await first.CountAsync("SELECT SUM(delta) FROM ledger WHERE account_id = @a", ("@a", player.Id)));
            // Every row's balance is the one before it plus its delta: no two calls read the same balance.
            Assert.Equal(0, await first.CountAsync(
                "SELECT COUNT(*) FROM (SELECT balance, delta, LAG(balance, 1, 0) OVER (ORDER BY id) AS before " +
                "FROM ledger WHERE account_id = @a) AS rows WHERE balance <> before + delta", ("@a", player.Id)));
        }
    }

    [Theory]
    [OnStorage(StorageKind.Postgres)]
    public async Task Chat_line_posted_on_one_instance_shows_on_the_other_once_its_kept_reply_expires(StorageKind storage)
    {
        RunningService first = await fixture.GetAsync(storage);
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using RunningService second = await first.StartBesideAsync(Settings, clock);
        var ann = new Player(first, nickname: "Ann");
        await ann.RefreshAsync();
        var bob = new Player(second, nickname: "Bob");
        await bob.RefreshAsync();
        string server = "shared-" + Guid.NewGuid().ToString("N");

        await bob.ChatAsync(server);
        Reply posted = await ann.ChatAsync(server, "hi bob");
        // The other instance keeps a poll's reply for half a second at most.
        clock.Advance(TimeSpan.FromSeconds(0.6));
        Reply seen = await bob.ChatAsync(server);

        Assert.Equal("Ann:hi bob*", posted.Text);
        Assert.Equal("Ann:hi bob*", seen.Text);
    }
}
