/*
 * Checks how accounts are created, refreshed, looked up and shown, by posting as a player and then
 * reading both the replies and the database rows. A refresh creates or updates the account of a
 * device and gives the player its id; lookups and chat lines then show the stored name as others
 * see it. The tests run against the storage kinds named in their attributes.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Accounts;

/// <summary>
/// The fixture is shared by the tests of this class, so rows of earlier tests may still be there.
/// Tests therefore make their own players, query by their ids and chat on server names not used
/// elsewhere in the class.
/// </summary>
public sealed class AccountTests(DefaultService fixture) : IClassFixture<DefaultService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Known_device_refreshes_its_profile_and_keeps_its_id(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service, nickname: "First");
        await player.RefreshAsync(genre: 1, body: 2, email: "a@example.org", model: "Old phone");
        int id = player.Id;
        long seen = await service.CountAsync("SELECT last_seen FROM accounts WHERE id = @id", ("@id", id));
        // Lets the clock move on, since the last check wants last_seen strictly greater and two
        // refreshes within one tick would store equal values.
        await Task.Delay(5);

        player.Nickname = "Second";
        await player.RefreshAsync(genre: 2, body: 9, email: "b@example.org", model: "New phone");
        // The reply of a refresh does not wait for its write; a change posted right after it sees it all the same.
        Reply chat = await player.ChatAsync("refresh.example.org", "hi");

        Assert.Equal(id, player.Id);
        Assert.Equal("Second:hi*", chat.Text);
        // One query checks all the columns together with the id and the device id, so a count of 1
        // also shows that the refresh updated the old row instead of adding another.
        Assert.Equal(1, await service.CountAsync(
            "SELECT COUNT(*) FROM accounts WHERE id = @id AND nickname = 'Second' AND gender = 2 AND body = 9 AND " +
            "email = 'b@example.org' AND device_model = 'New phone' AND version = 20210223 AND localid = @localid",
            ("@id", id), ("@localid", player.LocalId)));
        Assert.True(await service.CountAsync("SELECT last_seen FROM accounts WHERE id = @id", ("@id", id)) > seen);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Profile_lookup_creates_and_changes_nothing(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var owner = new Player(service, nickname: "Owner");
        await owner.RefreshAsync(email: "secret@example.org");
        // Joins three columns into one text, so a single comparison shows that a lookup neither
        // renames the owner, nor counts as a visit, nor touches the coins.
        const string Row = "SELECT nickname || ';' || last_seen || ';' || coins FROM accounts WHERE id = @id";
        object? before = await service.ScalarAsync(Row, ("@id", owner.Id));
        // Counts the whole table, which works because xunit runs the tests of one class one after
        // another.
        long accounts = await service.CountAsync("SELECT COUNT(*) FROM accounts");
        var stranger = new Player(service, nickname: "Renamed");

        Reply known = await stranger.LookUpAsync(owner.Id);
        // An id beyond those given out, a negative one, the largest long and 2147483648, the first
        // value that no longer fits an int. All four must end as a plain 404, without an overflow
        // error or a wrapped id that finds someone.
        Reply[] unknown = await Task.WhenAll(
            stranger.LookUpAsync(owner.Id + 100_000), stranger.LookUpAsync(-1), stranger.LookUpAsync(long.MaxValue),
            stranger.LookUpAsync(int.MaxValue + 1L));

        Assert.StartsWith("Owner;", known.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", known.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(owner.LocalId, known.Text, StringComparison.Ordinal);
        Assert.All(unknown, r => Assert.DoesNotContain("*", r.Text, StringComparison.Ordinal));
        Assert.All(unknown, r => Assert.Equal(404, r.Status));
        Assert.Equal(accounts, await service.CountAsync("SELECT COUNT(*) FROM accounts"));
        Assert.Equal(before, await service.ScalarAsync(Row, ("@id", owner.Id)));
        // The stranger has never refreshed, so a row with its device id could come from the
        // lookups alone.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM accounts WHERE localid = @l", ("@l", stranger.LocalId)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Names_with_reply_separators_are_stored_without_them(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service, nickname: " Ann;1*2:3#<b> ");
        await player.RefreshAsync();
        string server = "names-" + Guid.NewGuid().ToString("N");

        Reply profile = await new Player(service).LookUpAsync(player.Id);
        Reply chat = await player.ChatAsync(server, "hi");

        // The profile is split at semicolons, so one left in the name would give 12 parts and
        // shift the fields after it.
        Assert.Equal(11, profile.Text.Split(';').Length);
        Assert.StartsWith("Ann123b;", profile.Text, StringComparison.Ordinal);
        // The colon and the star here belong to the reply's own format. The server name is new, so
        // this line is the whole chat.
        Assert.Equal("Ann123b:hi*", chat.Text);
        Assert.Equal("Ann123b", await service.ScalarAsync("SELECT nickname FROM accounts WHERE id = @id", ("@id", player.Id)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Names_lose_the_words_that_chat_filters(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        // The filtered word goes together with the space after it, so the name starts at Smith,
        // with its capital kept.
        var player = new Player(service, nickname: "Shit Smith");
        await player.RefreshAsync();
        string server = "rude-" + Guid.NewGuid().ToString("N");

        Reply profile = await new Player(service).LookUpAsync(player.Id);
        Reply chat = await player.ChatAsync(server, "hi");

        Assert.StartsWith("Smith;", profile.Text, StringComparison.Ordinal);
        Assert.Equal("Smith:hi*", chat.Text);
    }
}
