/*
 * Checks chat through a running service: who may post a line, how its text is cleaned, and which
 * lines a poll returns. Posting and polling are the same request, whose reply lists the server's
 * latest lines as "name:text*", so a test reads the effect of a post from a reply. The tests share
 * one service for each storage and keep apart by using a new server name each.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Chat;

public sealed class ChatTests(DefaultService fixture) : IClassFixture<DefaultService>
{
    /// <summary>
    /// The random part gives each call a server without lines, which the exact replies expected
    /// below depend on.
    /// </summary>
    private static string NewServer() => "chat-" + Guid.NewGuid().ToString("N") + ".example.org";

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Line_of_a_wrong_or_missing_device_id_is_ignored_and_the_poll_answered(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var ann = new Player(service, nickname: "Ann");
        var bob = new Player(service, nickname: "Bob");
        await ann.RefreshAsync();
        await bob.RefreshAsync();
        string server = NewServer();
        // One genuine line goes in first. The ignored posts must return it, which shows that they
        // were still answered as polls.
        await ann.ChatAsync(server, "first");

        // Bob poses as Ann: her id with his device id, then with none, then an id that has no account.
        Reply wrong = await bob.ChatAsync(server, "I am Ann", localId: bob.LocalId.Replace("device", "x", StringComparison.Ordinal));
        Reply posing = await service.PostAsync("/tarnel/chat.php?tick=1", ("nickname", "Ann"), ("myid", Player.Num(ann.Id)),
            ("message", "Ann:I am Ann"), ("server", server), ("localid", bob.LocalId));
        Reply missing = await service.PostAsync("/tarnel/chat.php?tick=2", ("nickname", "Ann"), ("myid", Player.Num(ann.Id)),
            ("message", "Ann:I am Ann"), ("server", server));
        Reply nobody = await service.PostAsync("/tarnel/chat.php?tick=3", ("nickname", "Ann"), ("myid", "987654321"),
            ("message", "Ann:I am Ann"), ("server", server), ("localid", ann.LocalId));

        // A refused line gets status 200 and the usual reply, not an error, and leaves no trace in
        // the text.
        Assert.All([wrong, posing, missing, nobody], r => Assert.Equal((200, "Ann:first*"), (r.Status, r.Text)));
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM chat_lines WHERE server = @s", ("@s", server)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Line_carries_the_stored_name_and_the_server_side_filter(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var ann = new Player(service, nickname: "Ann");
        await ann.RefreshAsync();
        string server = NewServer();

        // The name Admin is claimed in both the field and the message. The line gets the stored
        // name Ann, and of the text "Hello, World! <b>*#shit</b>" the filter leaves "hello world
        // bb", the two b coming from the tags.
        await service.PostAsync("/tarnel/chat.php?tick=1", ("nickname", "Admin"), ("myid", Player.Num(ann.Id)),
            ("message", "Admin:Hello, World! <b>*#shit</b>"), ("server", server), ("localid", ann.LocalId));
        // Nothing is left of this text after the filter, so no line may be stored; the reply below
        // shows only the other two.
        await ann.ChatAsync(server, "!!!");
        Reply reply = await ann.ChatAsync(server, new string('z', 200));

        Assert.Equal("Ann:hello world bb*Ann:" + new string('z', 120) + "*", reply.Text);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Poll_shows_the_last_five_lines_of_its_server_oldest_first(StorageKind storage)
    {
        var ann = new Player(await fixture.GetAsync(storage), nickname: "Ann");
        await ann.RefreshAsync();
        string server = NewServer();
        string other = NewServer();
        for (int i = 1; i <= 7; i++) await ann.ChatAsync(server, "line " + i);
        // This is the newest line of all but belongs to another server, so it must not push out or
        // join the five.
        await ann.ChatAsync(other, "elsewhere");

        Reply reply = await ann.ChatAsync(server);

        Assert.Equal("Ann:line 3*Ann:line 4*Ann:line 5*Ann:line 6*Ann:line 7*", reply.Text);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Polls_of_many_hosts_still_show_each_new_line_at_once(StorageKind storage)
    {
        var ann = new Player(await fixture.GetAsync(storage), nickname: "Ann");
        await ann.RefreshAsync();
        string[] servers = [.. Enumerable.Range(0, 300).Select(_ => NewServer())];
        // Each server is polled while still empty. An answer remembered from this moment would
        // lack the line posted below.
        await Task.WhenAll(servers.Select(s => ann.ChatAsync(s)));

        foreach (string server in servers.Take(3))
        {
            await ann.ChatAsync(server, "first");
            Assert.Equal("Ann:first*", (await ann.ChatAsync(server)).Text);
        }
        // This server was polled along with the others but never got a line, so its reply must
        // still be empty.
        Assert.Equal("", (await ann.ChatAsync(servers[^1])).Text);
    }
}
