/*
 * Pins down the exact text of the replies: separators, end markers, number of fields and content
 * type. The game and the relays split these texts by position, so a field added, moved or left
 * empty would be misread. The tests set up a player or relay through the normal calls and compare
 * the raw reply. New accounts have 0 coins here, which keeps the expected balances small.
 */
using System.Text.RegularExpressions;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests;

/// <summary>Every reply, as the game and the relays read it.</summary>
public sealed partial class ReplyFormatTests(DefaultService fixture) : IClassFixture<DefaultService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Own_account_is_nine_numbers_without_end_marker(StorageKind storage)
    {
        var player = new Player(await fixture.GetAsync(storage));
        string[] fields = await player.RefreshAsync(genre: 2);

        Assert.Equal(9, fields.Length);
        // Checks each field on its own, so a star or semicolon after the last number would fail
        // here.
        Assert.All(fields, f => Assert.Matches(Number(), f));
        Assert.True(player.Id >= 1);
        // After the id come coins, skin, the genre just posted, hair, hair colour, shirt, leg and
        // shoe.
        Assert.Equal(["0", "0", "2", "0", "0", "0", "0", "0"], fields[1..]);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Profile_is_ten_fields_then_semicolon_and_star(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var owner = new Player(service, nickname: "Noa");
        await owner.RefreshAsync(genre: 1);
        // The account has 0 coins, so this purchase is refused and the 1 expected in fields[2]
        // does not come from it.
        await owner.BuyAsync("skin", 1);

        // The player who looks has never refreshed and so has no account: a profile can be read
        // without one.
        Reply reply = await new Player(service).LookUpAsync(owner.Id);

        Assert.Equal(200, reply.Status);
        Assert.Equal("text/plain", reply.ContentType);
        Assert.EndsWith(";*", reply.Text, StringComparison.Ordinal);
        string[] fields = reply.Text.Split(';');
        // Ten fields and the star make eleven parts, because the star follows a semicolon of its
        // own.
        Assert.Equal(11, fields.Length);
        Assert.Equal("Noa", fields[0]);
        Assert.Equal("1", fields[2]);
        Assert.Equal("0", fields[4]);
        // Parts 2 to 9 must be numbers; the range ends before part 10, the star.
        Assert.All(fields[2..10], f => Assert.Matches(Number(), f));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Purse_reply_is_the_balance_then_star(StorageKind storage)
    {
        var player = new Player(await fixture.GetAsync(storage));
        await player.RefreshAsync();

        Reply credit = await player.CreditAsync(1);
        // One coin does not pay for a shirt. The refusal has the same form as a success, the
        // balance and a star, and not an error text.
        Reply refused = await player.BuyAsync("shirt", 2);

        Assert.Equal(("1*", "text/plain"), (credit.Text, credit.ContentType));
        Assert.Equal("1*", refused.Text);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Chat_reply_is_name_colon_text_star_per_line(StorageKind storage)
    {
        var player = new Player(await fixture.GetAsync(storage), nickname: "Ann");
        await player.RefreshAsync();
        string server = "formats-" + Guid.NewGuid().ToString("N") + ".example.org";

        // Without a text the call only reads. A server without lines gives an empty reply, with no
        // star, since the star belongs to each line.
        Reply empty = await player.ChatAsync(server);
        await player.ChatAsync(server, "hi");
        // The reply to a post already includes the line just posted, after the older ones.
        Reply reply = await player.ChatAsync(server, "yo");

        Assert.Equal(("", "text/plain"), (empty.Text, empty.ContentType));
        Assert.Equal("Ann:hi*Ann:yo*", reply.Text);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Server_status_is_records_with_hash_then_star(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Reply before = await service.PostAsync("/tarnel/infoservers.php?tick=1", ("localid", "x"), ("version", Player.Version));
        Reply report = await service.PostAsync("/tarnel/sqlserver.php?tick=2",
            ("version", "20210223"), ("useronline", "12"), ("host", "paris.formats.example.org"), ("key", DefaultService.RelayKey));
        Reply after = await service.PostAsync("/tarnel/infoservers.php?tick=3", ("localid", "x"), ("version", Player.Version));

        // Holds only while no relay has reported to this service in the last ten seconds. Another
        // test in this class that sends a report could break this and the exact comparison below.
        Assert.Equal("*", before.Text);
        Assert.Equal((200, "text/plain"), (report.Status, report.ContentType));
        Assert.Equal("Paris;12;20210223;paris.formats.example.org#*", after.Text);
        Assert.Equal("text/plain", after.ContentType);
    }

    /// <summary>
    /// No tick, an empty one, text, a number too large for a 64-bit integer, two ticks, and escaped
    /// control and quote characters. The value must never make the call fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?tick=")]
    [InlineData("?tick=abc")]
    [InlineData("?tick=-99999999999999999999999")]
    [InlineData("?tick=1&tick=2")]
    [InlineData("?tick=%00%27%3B--")]
    public async Task Tick_is_accepted_whatever_its_value(string query)
    {
        var player = new Player(await fixture.GetAsync(StorageKind.Sqlite));
        await player.RefreshAsync();
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);

        Reply reply = await service.PostAsync("/tarnel/buy.php" + query, ("localid", player.LocalId), ("version", Player.Version),
            ("nickname", "x"), ("object", "reward"), ("value", "1"));

        // Each case has a new player with 0 coins, so a balance of 1 shows that the credit was
        // counted and not just answered.
        Assert.Equal((200, "1*"), (reply.Status, reply.Text));
    }

    /// <summary>
    /// Anchored at both ends with at least one digit, so an empty field or a number with text
    /// around it does not match. The body is generated at build time, which is why the class is
    /// partial.
    /// </summary>
    [GeneratedRegex("^-?[0-9]+$")]
    private static partial Regex Number();
}
