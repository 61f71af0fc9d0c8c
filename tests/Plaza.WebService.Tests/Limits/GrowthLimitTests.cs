/*
 * Checks the limits on what a player can make the service store: wardrobe purchases, earned coins,
 * chat lines and the gender of an account. The tests act through Player or direct posts, then
 * compare the replies with a fresh read or with row counts in the database. The fixture is shared
 * within the class, so each test makes its own player or device, and accounts start with 100
 * coins.
 */
using System.Globalization;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Limits;

/// <summary>What one address or one account can make the backend store.</summary>
public sealed class GrowthLimitTests(GuardedService fixture) : IClassFixture<GuardedService>
{
    /// <summary>
    /// Each row lies one step past the highest value that the next test buys, or below zero. For
    /// example, hair ends at item 6 and color 5, so 7 and 6 are refused.
    /// </summary>
    [Theory]
    [InlineData("hair", 7, 0)]
    [InlineData("hair", 0, 6)]
    [InlineData("hair", -1, 0)]
    [InlineData("shirt", 8, 0)]
    [InlineData("leg", 6, 0)]
    [InlineData("shoe", 4, 0)]
    [InlineData("skin", 6, 0)]
    [InlineData("skin", int.MinValue, 0)]
    public async Task A_purchase_outside_the_wardrobe_is_refused_and_not_charged(string kind, int item, int color)
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        var player = new Player(service);
        // The first refresh creates the account, and its fields are the state that a refused
        // purchase must leave untouched.
        string[] before = await player.RefreshAsync();

        Reply refused = await player.BuyAsync(kind, item, color);
        string[] after = await player.RefreshAsync();

        // A refusal still answers with the balance, here the unchanged 100.
        Assert.Equal("100*", refused.Text);
        Assert.Equal(before, after);
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND delta < 0", ("@a", player.Id)));
    }

    [Fact]
    public async Task The_last_item_of_each_kind_is_bought()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        var player = new Player(service);
        await player.RefreshAsync();

        // The elements are awaited in order, so at 20 coins each the balance falls from 100 to 0,
        // and the fifth purchase spends exactly what is left.
        Reply[] bought =
        [
            await player.BuyAsync("hair", 6, 5), await player.BuyAsync("shirt", 7), await player.BuyAsync("leg", 5),
            await player.BuyAsync("shoe", 3), await player.BuyAsync("skin", 5),
        ];
        string[] fields = await player.RefreshAsync();

        Assert.Equal(["80*", "60*", "40*", "20*", "0*"], bought.Select(r => r.Text));
        Assert.Equal(["5", "6", "5", "7", "5", "3"], [fields[2], fields[4], fields[5], fields[6], fields[7], fields[8]]);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Earned_coins_stop_at_the_daily_cap(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        await player.RefreshAsync();

        var credits = new List<string>();
        // From 100, the 20 and five ones earn 25 and reach 125. The sixth one and the last 20 are
        // answered with the same balance and add nothing.
        foreach (int value in new[] { 20, 1, 1, 1, 1, 1, 1, 20 }) credits.Add((await player.CreditAsync(value)).Text);

        Assert.Equal(["120*", "121*", "122*", "123*", "124*", "125*", "125*", "125*"], credits);
        Assert.Equal(125, await player.CoinsAsync());
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Chat_is_kept_only_for_named_and_reporting_servers(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var ann = new Player(service, nickname: "Ann");
        await ann.RefreshAsync();
        // New random names make sure that neither host has been reported before, even in a
        // database that outlives the run.
        string madeUp = "made-up-" + Guid.NewGuid().ToString("N") + ".example.org";
        string reported = "relay-" + Guid.NewGuid().ToString("N") + ".example.org";
        // The table may already hold lines, so the test later checks the increase and not the
        // total.
        long lines = await service.CountAsync("SELECT COUNT(*) FROM chat_lines");

        Reply unknown = await ann.ChatAsync(madeUp, "hello");
        Reply named = await ann.ChatAsync(GuardedService.NamedServer, "hi named " + storage);
        // The same host is tried before and after its report, so the report alone makes the
        // difference.
        Reply beforeReport = await ann.ChatAsync(reported, "too early");
        Reply report = await service.PostAsync("/tarnel/sqlserver.php?tick=1", ("version", Player.Version), ("useronline", "1"),
            ("host", reported), ("key", GuardedService.RelayKey));
        Reply afterReport = await ann.ChatAsync(reported, "on time");

        Assert.Equal((200, ""), (unknown.Status, unknown.Text));
        // Only the end is compared because the named server is the same in both runs and may
        // return earlier lines too. The text comes back in lower case: "hi named Sqlite" is read
        // as "hi named sqlite".
        Assert.EndsWith("Ann:hi named " + storage.ToString().ToLowerInvariant() + "*", named.Text, StringComparison.Ordinal);
        Assert.Equal("", beforeReport.Text);
        Assert.Equal(200, report.Status);
        Assert.Equal("Ann:on time*", afterReport.Text);
        // The two new lines are the one to the named server and the one sent after the report.
        Assert.Equal(lines + 2, await service.CountAsync("SELECT COUNT(*) FROM chat_lines"));
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM chat_lines WHERE server = @s", ("@s", madeUp)));
    }

    /// <summary>
    /// 0 stands for unchosen and 2 is the highest value accepted, so -1 and 3 are the nearest ones
    /// outside. Each row posts from a new device.
    /// </summary>
    [Theory]
    [InlineData("3", 400)]
    [InlineData("-1", 400)]
    [InlineData("0", 200)]
    [InlineData("2", 200)]
    public async Task Own_account_gender_must_be_unchosen_or_one_of_two(string genre, int status)
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);

        Reply reply = await service.PostAsync("/tarnel/manageuser.php?tick=1", ("localid", NewDevice()), ("version", Player.Version),
            ("nickname", "x"), ("genre", genre), ("body", "0"), ("email", ""), ("id2", "0"), ("devicemodel", ""));

        Assert.Equal(status, reply.Status);
    }

    [Fact]
    public async Task A_profile_shows_only_values_within_the_wardrobe()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        var player = new Player(service, nickname: "Odd");
        // The row must exist before the UPDATE can change it.
        await player.RefreshAsync();
        // As an account written before the ranges were checked might hold.
        await service.ExecuteAsync("UPDATE accounts SET gender = 0, skin = 99, hair = -5, hair_color = 6, shirt = 8, leg = 6, shoe = 4 " +
            "WHERE id = @id", ("@id", player.Id));

        // A second player asks, so the test sees the profile as others get it.
        Reply profile = await new Player(service).LookUpAsync(player.Id);

        // Values out of range are shown as 0 and not moved to the nearest allowed one: the stored
        // skin 99 does not become 5.
        Assert.Equal($"Odd;{player.Id};1;0;0;0;0;0;0;0;*", profile.Text);
    }

    private static string NewDevice() => "device-" + Guid.NewGuid().ToString("N");
}
