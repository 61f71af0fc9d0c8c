/*
 * Checks the rules of the purse one call after another: what an item costs, which field it
 * changes, which credits are accepted and what is refused. Each test makes a fresh player,
 * refreshes it so that the account exists, and then compares the balance in each reply with the
 * rows in ledger. A refusal is not an error for a known account: it answers with the unchanged
 * balance, so the tests tell a refusal from a sale by the number before the star. With 19 start
 * coins, one credit of 1 gives exactly the price of an item.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Purse;

/// <summary>New accounts here start with 19 coins: one short of an item.</summary>
public sealed class PurchaseTests(NineteenCoinService fixture) : IClassFixture<NineteenCoinService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Nineteen_coins_buy_nothing_and_twenty_buy_one_item(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        // Field 1 of the own-account reply is the coin balance.
        Assert.Equal("19", (await player.RefreshAsync())[1]);

        Reply refused = await player.BuyAsync("hair", 3, color: 2);
        string[] unchanged = await player.RefreshAsync();
        Reply credit = await player.CreditAsync(1);
        Reply bought = await player.BuyAsync("hair", 3, color: 2);
        string[] dressed = await player.RefreshAsync();

        // 19 is refused and stays 19, the credit makes it 20, and the sale leaves exactly 0, so a
        // balance equal to the price is enough.
        Assert.Equal(("19*", "20*", "0*"), (refused.Text, credit.Text, bought.Text));
        // Fields 4 and 5 are the hair and its colour; the refused purchase must not have dressed
        // the account.
        Assert.Equal(("0", "0"), (unchanged[4], unchanged[5]));
        Assert.Equal(("0", "3", "2"), (dressed[1], dressed[4], dressed[5]));
        // Start +19, credit +1 and purchase -20: three rows whose deltas add up to the balance of
        // 0. The refused purchase has no row.
        Assert.Equal(3, await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a", ("@a", player.Id)));
        Assert.Equal(0, await service.CountAsync("SELECT SUM(delta) FROM ledger WHERE account_id = @a", ("@a", player.Id)));
        Assert.Equal(1, await service.CountAsync(
            "SELECT COUNT(*) FROM ledger WHERE account_id = @a AND object = 'hair' AND value = 3 AND color = 2 AND " +
            "delta = -20 AND balance = 0", ("@a", player.Id)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Each_item_kind_dresses_its_own_field(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        // Field of the own-account reply: 2 skin, 4 hair, 6 shirt, 7 leg, 8 shoe.
        (string Object, int Field)[] kinds = [("skin", 2), ("hair", 4), ("shirt", 6), ("leg", 7), ("shoe", 8)];
        foreach ((string obj, int field) in kinds)
        {
            // A new player for each kind, so that the fields start at 0 and 19 + 20 = 39 coins pay
            // for exactly one item.
            var player = new Player(service);
            await player.RefreshAsync();
            Assert.Equal("39*", (await player.CreditAsync(20)).Text);

            Assert.Equal("19*", (await player.BuyAsync(obj, 7)).Text);
            string[] fields = await player.RefreshAsync();

            Assert.Equal("7", fields[field]);
            // The value must appear once only: a purchase that also wrote to another kind's field
            // would raise the count.
            Assert.Equal(1, fields.Count(f => f == "7"));
        }
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task What_the_account_already_wears_is_not_sold_again(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        await player.RefreshAsync();
        // 19 + 20 + 1 = 40 coins, enough for two items. The two credits differ in amount because a
        // quick second credit of the same amount is not granted.
        await player.CreditAsync(20);
        await player.CreditAsync(1);

        // A new account wears item 0 of every kind and hair colour 0.
        string[] worn = [(await player.BuyAsync("shirt", 0)).Text, (await player.BuyAsync("skin", 0)).Text,
            (await player.BuyAsync("hair", 0, color: 0)).Text];
        string otherColour = (await player.BuyAsync("hair", 0, color: 3)).Text;
        // The 20 coins left would pay for this purchase too, so an unchanged balance shows that it
        // was turned down because the item is worn, not for want of coins.
        string again = (await player.BuyAsync("hair", 0, color: 3)).Text;

        Assert.Equal(["40*", "40*", "40*"], worn);
        Assert.Equal(("20*", "20*"), (otherColour, again));
        Assert.Equal(1, await service.CountAsync(
            "SELECT COUNT(*) FROM ledger WHERE account_id = @a AND delta < 0", ("@a", player.Id)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Only_the_granted_amounts_are_credited(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        await player.RefreshAsync();

        // The neighbours of the granted amounts 1 and 20, zero, negative values and both ends of
        // int. A negative credit must not take coins away either.
        int[] refusedValues = [0, 2, 19, 21, 40, -1, -20, int.MaxValue, int.MinValue];
        foreach (int value in refusedValues)
        {
            Assert.Equal("19*", (await player.CreditAsync(value)).Text);
        }

        // Only the start row is there: a refused credit is not logged.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a", ("@a", player.Id)));
        Assert.Equal(19, await player.CoinsAsync());
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Credits_of_one_kind_come_no_faster_than_the_game_grants_them(StorageKind storage)
    {
        var player = new Player(await fixture.GetAsync(storage));
        await player.RefreshAsync();

        string[] replies =
        [
            (await player.CreditAsync(1)).Text,
            (await player.CreditAsync(1)).Text,
            (await player.CreditAsync(20)).Text,
            (await player.CreditAsync(20)).Text,
        ];

        // 19 + 1 = 20 and the second 1 is ignored; then 20 + 20 = 40 and the second 20 is ignored.
        // The credit of 20 right after those of 1 shows that each amount has its own limit.
        Assert.Equal(["20*", "20*", "40*", "40*"], replies);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Unknown_device_has_no_purse(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        // RefreshAsync is left out on purpose, since it would make the account.
        var stranger = new Player(service);

        Reply credit = await stranger.CreditAsync(1);
        Reply purchase = await stranger.BuyAsync("shoe", 1);

        Assert.Equal((404, 404), (credit.Status, purchase.Status));
        // The star ends a balance reply, so its absence means that no balance is reported to a
        // device without an account.
        Assert.DoesNotContain("*", credit.Text + purchase.Text, StringComparison.Ordinal);
        // Neither call may make an account as a side effect.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM accounts WHERE localid = @l", ("@l", stranger.LocalId)));
    }
}
