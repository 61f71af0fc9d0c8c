/*
 * Fires many calls at one account or device at the same time with Task.WhenAll, then checks what
 * is stored, on SQLite and on PostgreSQL. The replies show what each caller was told, and SQL
 * counts over ledger and accounts show what was written, so a lost or doubled update appears in
 * one or the other. Accounts start with 200 coins here and an item costs 20.
 */
using System.Globalization;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Purse;

/// <summary>Calls racing on one account: the sum stays exact and the balance never goes below 0.</summary>
public sealed class ConcurrencyTests(UnlimitedCreditService fixture) : IClassFixture<UnlimitedCreditService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Racing_purchases_and_credits_keep_the_exact_sum(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        // The first refresh makes the account, which must exist before the race: credits and
        // purchases of an unknown device are answered with 404.
        await player.RefreshAsync();

        // 200 start coins and 100 credits of 1 pay for 15 items at most; 100 purchases race for them.
        var calls = new List<Task<Reply>>();
        for (int i = 0; i < 100; i++)
        {
            calls.Add(player.BuyAsync("shirt", i));
            calls.Add(player.CreditAsync(1));
        }
        Reply[] replies = await Task.WhenAll(calls);

        Assert.All(replies, r => Assert.Equal(200, r.Status));
        Assert.All(replies, r => Assert.True(int.Parse(r.Text.TrimEnd('*'), CultureInfo.InvariantCulture) >= 0));
        int coins = await player.CoinsAsync();
        long bought = await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND object = 'shirt'", ("@a", player.Id));
        // Fewer than 10 sales are impossible, since 9 sales leave at least 200 - 9 * 20 = 20
        // coins, enough for one more.
        Assert.InRange(bought, 10, 15);
        Assert.Equal(200 + 100 - (20 * bought), coins);
        Assert.Equal(coins, await service.CountAsync("SELECT SUM(delta) FROM ledger WHERE account_id = @a", ("@a", player.Id)));
        // One start row, 100 credits and one row for each sale: a refused purchase must leave no
        // row behind.
        Assert.Equal(1 + 100 + bought, await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a", ("@a", player.Id)));
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE balance < 0"));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Racing_reposts_count_once(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        await player.RefreshAsync();

        Reply[] purchases = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.BuyAsync("leg", 3, tick: "31337")));
        // Sent only after the purchases have all answered, so the balance goes from 180 to 200 and
        // each repost must report that same 200.
        Reply[] credits = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.CreditAsync(20, tick: "31338")));

        Assert.All(purchases, r => Assert.Equal("180*", r.Text));
        Assert.All(credits, r => Assert.Equal("200*", r.Text));
        // The start row, one purchase and one credit; the other 38 calls add nothing.
        Assert.Equal(3, await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a", ("@a", player.Id)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Racing_first_posts_of_a_device_make_one_account(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        string device = "racing-" + Guid.NewGuid().ToString("N");

        string[][] replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => new Player(service, device).RefreshAsync()));

        // Field 0 of the reply is the account id, so one distinct value means all 20 racing posts
        // got the same account.
        Assert.Single(replies.Select(r => r[0]).Distinct());
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM accounts WHERE localid = @l", ("@l", device)));
        Assert.Equal(1, await service.CountAsync(
            "SELECT COUNT(*) FROM ledger WHERE object = 'start' AND account_id = @a", ("@a", int.Parse(replies[0][0], CultureInfo.InvariantCulture))));
    }
}
