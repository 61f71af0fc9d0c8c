/*
 * Checks that old chat lines are removed for each server separately, using a service set up to
 * keep ChatKeepService.Keep lines. A busy and a quiet server are filled through one player, and
 * the rows are then counted in the database.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Chat;

public sealed class RetentionTests(ChatKeepService fixture) : IClassFixture<ChatKeepService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Each_server_keeps_only_its_newest_lines(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var ann = new Player(service, nickname: "Ann");
        await ann.RefreshAsync();
        string busy = "busy-" + Guid.NewGuid().ToString("N");
        string quiet = "quiet-" + Guid.NewGuid().ToString("N");

        // The quiet lines are posted first and so are older than all the busy ones. A limit
        // counted over all servers would remove them.
        for (int i = 1; i <= 3; i++) await ann.ChatAsync(quiet, "q" + i);
        // Forty posts at once make the trimming run alongside new inserts, and the count must
        // still come out exact.
        await Task.WhenAll(Enumerable.Range(1, 40).Select(i => ann.ChatAsync(busy, "b" + i)));
        // Sent after the forty are answered, so this is surely the newest line and must survive.
        await ann.ChatAsync(busy, "last");

        Assert.Equal(ChatKeepService.Keep, await service.CountAsync("SELECT COUNT(*) FROM chat_lines WHERE server = @s", ("@s", busy)));
        Assert.Equal(3, await service.CountAsync("SELECT COUNT(*) FROM chat_lines WHERE server = @s", ("@s", quiet)));
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM chat_lines WHERE server = @s AND line = 'Ann:last'", ("@s", busy)));
        Assert.EndsWith("Ann:last*", (await ann.ChatAsync(busy)).Text, StringComparison.Ordinal);
    }
}
