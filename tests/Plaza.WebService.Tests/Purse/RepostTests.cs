/*
 * Checks how the tick in the URL tells a repeated call from a new one. A call counts as a repeat
 * when the tick, object, value and colour match those of a call less than ten minutes old; it is
 * then answered with the balance but changes nothing. Accounts start with 100 coins, so the
 * sequence of balances in the replies shows which calls counted.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Purse;

/// <summary>The game reposts a call that got no answer with the same URL tick; it must count once.</summary>
public sealed class RepostTests(RichService fixture) : IClassFixture<RichService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Repost_with_the_same_tick_changes_nothing_twice(StorageKind storage)
    {
        var player = new Player(await fixture.GetAsync(storage));
        await player.RefreshAsync();

        string[] replies =
        [
            (await player.CreditAsync(20, tick: "777")).Text,
            (await player.CreditAsync(20, tick: "777")).Text,
            (await player.BuyAsync("shirt", 4, tick: "778")).Text,
            (await player.BuyAsync("shirt", 4, tick: "778")).Text,
        ];

        // 100 + 20 = 120 and then 120 - 20 = 100; each second call gets the same answer as the
        // first, so the game can't tell that its first call had arrived.
        Assert.Equal(["120*", "120*", "100*", "100*"], replies);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Same_tick_with_another_object_value_or_colour_is_a_new_call(StorageKind storage)
    {
        var player = new Player(await fixture.GetAsync(storage));
        await player.RefreshAsync();

        // Each of the first four calls differs from the one before it in one part: colour, then
        // value, then object. Only the fifth repeats all of them.
        string[] replies =
        [
            (await player.BuyAsync("hair", 1, color: 1, tick: "5")).Text,
            (await player.BuyAsync("hair", 1, color: 2, tick: "5")).Text,
            (await player.BuyAsync("hair", 2, color: 2, tick: "5")).Text,
            (await player.BuyAsync("leg", 2, color: 2, tick: "5")).Text,
            (await player.BuyAsync("leg", 2, color: 2, tick: "5")).Text,
        ];

        // Four sales bring 100 down to 20. The fifth call leaves it at 20, although 20 coins would
        // pay for another item.
        Assert.Equal(["80*", "60*", "40*", "20*", "20*"], replies);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Tick_counts_again_after_ten_minutes_and_never_without_a_tick(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        await player.RefreshAsync();
        Assert.Equal("80*", (await player.BuyAsync("shoe", 1, tick: "42")).Text);

        // What the account wears is not sold twice, so the shoe comes off before each purchase of it again.
        string takeOff = "UPDATE accounts SET shoe = 0 WHERE id = @a";
        // The column at is in milliseconds: 601000 moves the rows back ten minutes and one second,
        // just past the time in which a tick is remembered, without waiting for it.
        await service.ExecuteAsync("UPDATE ledger SET at = at - 601000 WHERE account_id = @a", ("@a", player.Id));
        await service.ExecuteAsync(takeOff, ("@a", player.Id));
        Reply later = await player.BuyAsync("shoe", 1, tick: "42");
        await service.ExecuteAsync(takeOff, ("@a", player.Id));
        // Posted by hand so that the URL has no tick at all; the fields are otherwise the same as
        // in the purchases above.
        Reply withoutTick = await service.PostAsync("/tarnel/buy.php", ("localid", player.LocalId), ("version", Player.Version),
            ("nickname", "x"), ("object", "shoe"), ("value", "1"), ("color", "0"));
        await service.ExecuteAsync(takeOff, ("@a", player.Id));
        Reply emptyTick = await service.PostAsync("/tarnel/buy.php?tick=", ("localid", player.LocalId), ("version", Player.Version),
            ("nickname", "x"), ("object", "shoe"), ("value", "1"), ("color", "0"));
        Reply[] untagged = [withoutTick, emptyTick];

        Assert.Equal("60*", later.Text);
        // Two equal calls moments apart are both charged, 60 to 40 to 20: a missing or empty tick
        // never matches an earlier call.
        Assert.Equal(["40*", "20*"], untagged.Select(r => r.Text));
    }
}
