/*
 * Checks when a repeated purse call is applied and when it only gets its earlier answer again.
 * Each test runs on both storages, creates its own players and posts credits and purchases. The
 * reply text carries the balance, which starts at 200, and the ledger rows other than 'start' show
 * how many calls really changed it. Age is simulated by moving stored call times back, not by
 * waiting.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Purse;

/// <summary>A call that names itself with "callid" counts once for a day, whatever its tick; other calls never collide.</summary>
public sealed class CallIdTests(UnlimitedCreditService fixture) : IClassFixture<UnlimitedCreditService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Retried_call_applies_once_and_same_tick_with_another_call_id_applies_again(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        await player.RefreshAsync();
        string credit = Guid.NewGuid().ToString("N"), purchase = Guid.NewGuid().ToString("N");

        // The sequence must run in order. A credit takes 200 to 201, its retry repeats 201, and
        // the same tick with a new id gives 202. The shirt costs 20, so the purchase and its retry
        // both answer 182.
        string[] replies =
        [
            (await player.CreditAsync(1, tick: "9", callId: credit)).Text,
            (await player.CreditAsync(1, tick: "9", callId: credit)).Text,
            (await player.CreditAsync(1, tick: "9", callId: Guid.NewGuid().ToString("N"))).Text,
            (await player.BuyAsync("shirt", 2, tick: "10", callId: purchase)).Text,
            (await player.BuyAsync("shirt", 2, tick: "10", callId: purchase)).Text,
        ];
        // What the account wears is not sold twice, so the shirt comes off before the same tick buys it again.
        await service.ExecuteAsync("UPDATE accounts SET shirt = 0 WHERE id = @a", ("@a", player.Id));
        replies = [.. replies, (await player.BuyAsync("shirt", 2, tick: "10", callId: Guid.NewGuid().ToString("N"))).Text];

        Assert.Equal(["201*", "201*", "202*", "182*", "182*", "162*"], replies);
        object? rows = await service.ScalarAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND object <> 'start'", ("@a", player.Id));
        // Six calls leave four rows, two credits and two purchases; the two retries add none.
        Assert.Equal(4L, Convert.ToInt64(rows, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Call_id_counts_again_after_a_day_and_stays_per_account(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var first = new Player(service);
        var second = new Player(service);
        await first.RefreshAsync();
        await second.RefreshAsync();
        // One fixed id is used for both accounts on purpose, to show that the second account's
        // call is not taken for a retry of the first's.
        const string call = "0123456789abcdef0123456789abcdef";

        Assert.Equal("220*", (await first.CreditAsync(20, callId: call)).Text);
        Assert.Equal("220*", (await second.CreditAsync(20, callId: call)).Text);
        // The value is in milliseconds: 86,400,000 for a day plus one second, so the row is just
        // past the limit. Only the first account's row is moved.
        await service.ExecuteAsync("UPDATE purse_calls SET at = at - 86401000 WHERE account_id = @a", ("@a", first.Id));

        Assert.Equal("240*", (await first.CreditAsync(20, callId: call)).Text);
        // The second account's id is still fresh, so its retry repeats 220 and does not reach 240.
        Assert.Equal("220*", (await second.CreditAsync(20, callId: call)).Text);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Racing_reposts_of_one_call_id_under_different_ticks_count_once(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        await player.RefreshAsync();
        string purchase = Guid.NewGuid().ToString("N"), credit = Guid.NewGuid().ToString("N");

        // Whichever post wins, all twenty must report the balance after one purchase, 200 less 20.
        // The credits start only once the purchases are done, so their expected balance is exactly
        // 200.
        Reply[] purchases = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.BuyAsync("shoe", 4, callId: purchase)));
        Reply[] credits = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.CreditAsync(20, callId: credit)));

        Assert.All(purchases, r => Assert.Equal("180*", r.Text));
        Assert.All(credits, r => Assert.Equal("200*", r.Text));
        Assert.Equal(2, await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND object <> 'start'", ("@a", player.Id)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Call_ids_older_than_a_day_are_removed_by_the_next_call_of_their_account(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        var other = new Player(service);
        await player.RefreshAsync();
        await other.RefreshAsync();
        for (int i = 0; i < 3; i++) await player.CreditAsync(1, callId: "old-" + i);
        await other.CreditAsync(1, callId: "other");
        // Without a WHERE clause this ages the rows of both players, so the other player's row is
        // just as outdated when the next call comes.
        await service.ExecuteAsync("UPDATE purse_calls SET at = at - 86401000");

        await player.CreditAsync(1, callId: "new");

        // The three old ids are gone and only the new one remains. The other account made no call
        // since, so its outdated row is still there.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM purse_calls WHERE account_id = @a", ("@a", player.Id)));
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM purse_calls WHERE account_id = @a", ("@a", other.Id)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task A_refused_call_stays_refused_when_posted_again_after_another_purchase_with_its_call_id_or_its_tick(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        await player.RefreshAsync();
        string worn = Guid.NewGuid().ToString("N");

        string[] replies =
        [
            (await player.BuyAsync("shirt", 2, callId: Guid.NewGuid().ToString("N"))).Text,
            // The shirt it wears: refused without charge, and so it stays.
            (await player.BuyAsync("shirt", 2, tick: "31", callId: worn)).Text,
            (await player.BuyAsync("shirt", 3, callId: Guid.NewGuid().ToString("N"))).Text,
            (await player.BuyAsync("shirt", 2, tick: "32", callId: worn)).Text,
            // The same without a call id: the tick is the call's name for ten minutes.
            (await player.BuyAsync("shoe", 2, tick: "41")).Text,
            (await player.BuyAsync("shoe", 2, tick: "42")).Text,
            (await player.BuyAsync("shoe", 3, tick: "43")).Text,
            (await player.BuyAsync("shoe", 2, tick: "42")).Text,
        ];

        // Each new purchase costs 20 and a refusal repeats the current balance. At the fourth call
        // another shirt is worn, so judging the call afresh would sell it and answer 140; the
        // remembered refusal answers 160. The last shoe call likewise stays at 120.
        Assert.Equal(["180*", "180*", "160*", "160*", "140*", "140*", "120*", "120*"], replies);
        // The four rows are the purchases that were charged; neither the refusals nor their
        // repeats write one.
        Assert.Equal(4, await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND object <> 'start'", ("@a", player.Id)));
    }
}
