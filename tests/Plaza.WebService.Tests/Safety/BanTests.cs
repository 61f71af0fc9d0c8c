/*
 * Checks what a ban and a mute stop and what they leave alone. The limits are written straight
 * into account_limits, and the running service picks them up by itself, so the test first polls
 * until the ban is in force and only then makes the calls it judges. Ann is banned and Bob is
 * muted, which lets one run compare the two.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Safety;

public sealed class BanTests(SafetyService fixture) : IClassFixture<SafetyService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Banned_account_is_refused_with_the_text_its_game_shows_and_muted_lines_are_not_stored(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] players = await SafetyCalls.PlayersAsync(service, "Ann", "Bob");
        (Player ann, Player bob) = (players[0], players[1]);
        string server = "ban-" + Guid.NewGuid().ToString("N");
        // A fixed minute in UTC, so that the refusal text can be compared letter by letter. The
        // table keeps it as Unix milliseconds, with 0 for a limit that is not set.
        var until = new DateTimeOffset(2031, 5, 6, 7, 8, 0, TimeSpan.Zero);
        // Set directly in the database, as another instance would: this one takes it in within a second.
        await service.ExecuteAsync("INSERT INTO account_limits (account_id, banned_until, ban_reason, muted_until) VALUES (@a, @u, 'spam', 0)",
            ("@a", ann.Id), ("@u", until.ToUnixTimeMilliseconds()));
        await service.ExecuteAsync("INSERT INTO account_limits (account_id, banned_until, ban_reason, muted_until) VALUES (@a, 0, '', @u)",
            ("@a", bob.Id), ("@u", until.ToUnixTimeMilliseconds()));

        bool refused = await SafetyCalls.EventuallyAsync(async () => (await ann.LoadAsync(service)).Status == 403, TimeSpan.FromSeconds(3));
        Reply load = await ann.LoadAsync(service);
        Reply buy = await ann.BuyAsync("hair", 1);
        Reply block = await ann.BlockAsync(service, "list");
        Reply muted = await bob.ChatAsync(server, "can you hear me");
        Reply profile = await bob.LookUpAsync(ann.Id);

        Assert.True(refused);
        Assert.Equal((403, "This account is suspended until 2031-05-06 07:08 UTC."), (load.Status, load.Text));
        Assert.Equal(load.Text, buy.Text);
        Assert.Equal(403, block.Status);
        // A muted player gets 200 and not an error; the reply is empty because the line was not
        // stored on this new server.
        Assert.Equal((200, ""), (muted.Status, muted.Text));
        // A ban stops the account's own calls, but others can still look up its profile.
        Assert.Equal(200, profile.Status);
        // A mute covers chat only: Bob can still buy.
        Assert.Equal(200, (await bob.BuyAsync("hair", 1)).Status);
    }
}
