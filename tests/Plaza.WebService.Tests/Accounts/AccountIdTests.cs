/*
 * Checks the account id space at both ends against a running service, once on each storage. The
 * test creates two accounts, moves the id generator to its end with direct SQL, and then expects
 * new devices to be refused while existing accounts keep working. It finally mixes refused
 * creations with purchases to show that a failed creation does not disturb the bookkeeping of a
 * purchase. It needs a database without accounts at the start, because it expects the ids 1 and 2.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Accounts;

/// <summary>Account ids count from 1 and never pass 2^31-1, which the game reads as a 32-bit integer.</summary>
public sealed class AccountIdTests(DefaultService fixture) : IClassFixture<DefaultService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Ids_count_from_one_and_stop_below_two_to_the_31(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var first = new Player(service);
        await first.RefreshAsync();
        // A repeated refresh must not use up an id, or the second player would get 3.
        await first.RefreshAsync();
        var second = new Player(service);
        await second.RefreshAsync();
        Assert.Equal((1, 2), (first.Id, second.Id));

        // Use up the id space: an account with the last id, and the id generator at its end.
        await service.ExecuteAsync(
            "INSERT INTO accounts (id, localid, nickname, gender, body, email, device_model, version, coins, skin, hair, " +
            "hair_color, shirt, leg, shoe, created, last_seen) VALUES (2147483647, 'last-device', '', 0, 0, '', '', 0, 0, " +
            "0, 0, 0, 0, 0, 0, 0, 0)");
        if (storage == StorageKind.Postgres)
        {
            // Inserting a row with a given id does not move a PostgreSQL sequence. Setting it to
            // 2147483647 marks that id as used, so no valid one is left.
            await service.ScalarAsync("SELECT setval(pg_get_serial_sequence('accounts', 'id'), 2147483647)");
        }

        Reply refused = await service.PostAsync("/tarnel/manageuser.php?tick=1", ("localid", "one-too-many"),
            ("version", Player.Version), ("nickname", "x"), ("genre", "1"), ("body", "0"), ("email", ""), ("id2", "0"),
            ("devicemodel", ""));
        // This device id belongs to the row inserted above, so its refresh finds an account and
        // needs no new id.
        var last = new Player(service, "last-device");
        await last.RefreshAsync();
        await first.RefreshAsync();

        Assert.Equal(503, refused.Status);
        Assert.DoesNotContain(";", refused.Text, StringComparison.Ordinal);
        // The two players and the inserted row; the refused device left nothing behind.
        Assert.Equal(3, await service.CountAsync("SELECT COUNT(*) FROM accounts"));
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM accounts WHERE id > 2147483647 OR id < 1"));
        Assert.Equal((int.MaxValue, 1), (last.Id, first.Id));

        // Failing creations in among purchases: each purchase still counts exactly once.
        await service.ExecuteAsync("UPDATE accounts SET coins = 1000 WHERE id = 2147483647");
        // Shoes 1 to 20: the account wears shoe 0, which is not sold again.
        Task<Reply>[] purchases = [.. Enumerable.Range(1, 20).Select(i => last.BuyAsync("shoe", i))];
        Task<Reply>[] creations = [.. Enumerable.Range(0, 20).Select(i => service.PostAsync("/tarnel/manageuser.php?tick=2",
            ("localid", "too-many-" + i), ("version", Player.Version), ("nickname", "x"), ("genre", "1"), ("body", "0"),
            ("email", ""), ("id2", "0"), ("devicemodel", "")))];
        // Purchases and creations run at the same time, so their writes can meet in the storage.
        await Task.WhenAll([.. purchases, .. creations]);

        Assert.All(creations, c => Assert.Equal(503, c.Result.Status));
        Assert.All(purchases, p => Assert.Equal(200, p.Result.Status));
        // Twenty purchases take 400 of the 1000 coins. A lost or doubled one would change the
        // rest.
        Assert.Equal(600, await last.CoinsAsync());
        // The account and its coins were written by SQL without ledger rows, so the purchases
        // alone account for these 20.
        Assert.Equal(20, await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = 2147483647"));
    }
}
