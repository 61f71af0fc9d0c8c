/*
 * Starts a second instance beside the first, shares one console session between them, and fires
 * purchases, credits and coin adjustments for six players at both without waiting in between. Once
 * all have finished, it checks each player's balance, ledger and audit rows against the
 * adjustments that were accepted.
 */
using System.Globalization;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>The console of two service instances on one PostgreSQL database, while players buy through both.</summary>
public sealed class ConsoleTwoInstanceTests(ConsoleCoinService fixture) : IClassFixture<ConsoleCoinService>
{
    [Theory]
    [OnStorage(StorageKind.Postgres)]
    public async Task Coin_adjustments_racing_purchases_on_two_instances_keep_the_balance_the_sum_of_the_ledger(StorageKind storage)
    {
        RunningService first = await fixture.GetAsync(storage);
        await using RunningService second = await first.StartBesideAsync(ConsoleCoinService.Common);
        // Signed in on one instance, the same session works on the other: the cookie keys live in the database.
        using ConsoleClient onFirst = await ConsoleClient.SignedInAsync(first, "admin");
        using ConsoleClient onSecond = onFirst.On(second.Address);
        Assert.Equal(200, (await onSecond.GetAsync("/console/regions")).Status);
        RunningService[] instances = [first, second];
        ConsoleClient[] consoles = [onFirst, onSecond];
        Player[] players = [.. Enumerable.Range(0, 6).Select(_ => new Player(first))];
        // Finished before the race, which puts the players' ids into console paths and reuses
        // their LocalId on both instances.
        foreach (Player p in players) await p.RefreshAsync();

        var calls = new List<Task<int>>();
        var adjustments = new List<(int Player, Task<(int Status, string Html)> Call)>();
        for (int p = 0; p < players.Length; p++)
        {
            for (int i = 0; i < 20; i++)
            {
                // Player calls of a step go to one instance and its adjustment to the other: for p
                // = 0 and i = 0 the purchase uses the first and the console the second.
                RunningService on = instances[(p + i) % 2];
                calls.Add(Status(new Player(on, players[p].LocalId).BuyAsync("shoe", i)));
                calls.Add(Status(new Player(on, players[p].LocalId).CreditAsync(1)));
                if (i % 4 == 0)
                {
                    // Steps 0, 8 and 16 give 7 coins, steps 4 and 12 take 3, so each player gets
                    // five adjustments.
                    string delta = i % 8 == 0 ? "7" : "-3";
                    adjustments.Add((p, consoles[(p + i + 1) % 2].PostAsync($"/console/accounts/{players[p].Id}/coins", ("delta", delta), ("reason", "race " + i))));
                }
            }
        }
        int[] statuses = await Task.WhenAll(calls);
        await Task.WhenAll(adjustments.Select(a => a.Call));

        Assert.All(statuses, s => Assert.Equal(200, s));
        // A take of 3 coins from a balance spent to below 3 is refused, and changes nothing.
        Assert.All(adjustments, a => Assert.True(a.Call.Result.Status == 200 || a.Call.Result.Html.Contains("The balance would be", StringComparison.Ordinal)));
        // The check above would also pass if every take were refused; this one asks that at least
        // one went through under load.
        Assert.True(await first.CountAsync("SELECT COUNT(*) FROM ledger WHERE object = 'adjust' AND delta = -3") > 0);
        for (int p = 0; p < players.Length; p++)
        {
            Player player = players[p];
            long made = adjustments.Count(a => a.Player == p && a.Call.Result.Status == 200);
            int coins = await player.CoinsAsync();
            Assert.Equal(coins, await first.CountAsync("SELECT SUM(delta) FROM ledger WHERE account_id = @a", ("@a", player.Id)));
            // LAG reads the balance of the preceding row, or 0 for the first, and counts rows that
            // do not follow from it. After a balance of 200, a delta of -20 must store 180; two
            // writers starting from the same old balance would break this chain even where the sum
            // still looked right.
            Assert.Equal(0, await first.CountAsync(
                "SELECT COUNT(*) FROM (SELECT balance, delta, LAG(balance, 1, 0) OVER (ORDER BY id) AS before " +
                "FROM ledger WHERE account_id = @a) AS rows WHERE balance <> before + delta", ("@a", player.Id)));
            Assert.Equal(made, await first.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND object = 'adjust'", ("@a", player.Id)));
            // Each adjustment names its audit row, which names the account.
            Assert.Equal(made, await first.CountAsync(
                "SELECT COUNT(*) FROM ledger l JOIN console_audit c ON l.tick = 'audit:' || c.id::text " +
                "WHERE l.account_id = @a AND c.account_id = @a AND c.action = 'coins'", ("@a", player.Id)));
        }
    }

    private static async Task<int> Status(Task<Reply> call) => (await call).Status;
}
