using System.Collections.Concurrent;
using System.Data.Common;
using System.Text;
using Plaza.Protocol.Web;
using Plaza.WebService.Hosting;
using Plaza.WebService.Metrics;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Chat;

/// <summary>
/// The chat lines of each relay host; a poll returns the last five, oldest first, each followed by '*'.
/// Every player polls once a second, so the reply of each host is kept for half a second. A post through this
/// instance drops every kept reply at once; one through another instance sharing the database shows within
/// half a second. Each server keeps its last "Service:ChatKeep" lines: the post that adds a line removes the older
/// ones in its own transaction.
/// </summary>
public sealed class ChatStore(Database database, TimeProvider clock, ServiceSettings settings, ServiceMetrics metrics)
{
    public const int Shown = 5;

    /// <summary>Longest text of a line, after the filter, without the name.</summary>
    public const int MaxText = 120;

    // The sender is checked in the writing statement itself, so that the line carries the nickname of the latest
    // refresh even when that refresh is still queued.
    private const string Insert =
        "INSERT INTO chat_lines (server, account_id, line, at) SELECT @server, id, nickname || ':' || @text, @at " +
        "FROM accounts WHERE id = @account AND localid = @localid";

    // The newest line past the kept ones is found on the (server, id) index; it and every older line go.
    private const string Prune =
        "DELETE FROM chat_lines WHERE server = @server AND id <= " +
        "(SELECT id FROM chat_lines WHERE server = @server ORDER BY id DESC LIMIT 1 OFFSET @keep)";

    private const string Last = "SELECT line FROM chat_lines WHERE server = @server ORDER BY id DESC LIMIT 5";

    // Hosts are whatever clients post; a handful are real, so more than this many kept replies are dropped at once.
    private const int MaxKept = 256;

    private static readonly TimeSpan Keep = TimeSpan.FromMilliseconds(500);

    private readonly ConcurrentDictionary<string, ChatLines> kept = new(StringComparer.Ordinal);
    private long posts;

    public async ValueTask<string> PollAsync(string server)
    {
        long now = clock.GetTimestamp();
        // Taken before the query: a post committed meanwhile makes this reply unusable for the next poll.
        long seen = Volatile.Read(ref posts);
        if (kept.TryGetValue(server, out ChatLines? lines) && lines.Posts == seen && lines.Until > now) return lines.Reply;
        string reply = await database.ReadAsync(session => LastLinesAsync(session, server)).ConfigureAwait(false);
        if (kept.Count >= MaxKept) kept.Clear();
        kept[server] = new ChatLines(reply, seen, now + (long)(Keep.TotalSeconds * clock.TimestampFrequency));
        return reply;
    }

    /// <summary>
    /// Adds the line when the device id belongs to the account, under the account's stored nickname; either way
    /// answers as a poll.
    /// </summary>
    public async ValueTask<string> PostAsync(string server, long accountId, string localId, string text)
    {
        int added = 0;
        if (accountId is >= 1 and <= int.MaxValue)
        {
            added = await database.WriteAsync(session => AddAsync(session, server, (int)accountId, localId, text),
                Durability.Normal).ConfigureAwait(false);
            if (added > 0) Interlocked.Increment(ref posts);
        }
        (added > 0 ? metrics.ChatStored : metrics.ChatRefused).Inc();
        return await PollAsync(server).ConfigureAwait(false);
    }

    private async ValueTask<int> AddAsync(SqlSession session, string server, int account, string localId, string text)
    {
        int added = await session.Command(Insert)
            .With("@server", server)
            .With("@account", account)
            .With("@localid", localId)
            .With("@text", text)
            .With("@at", clock.GetUtcNow().ToUnixTimeMilliseconds())
            .ExecuteNonQueryAsync().ConfigureAwait(false);
        if (added > 0)
        {
            await session.Command(Prune).With("@server", server).With("@keep", settings.ChatKeep)
                .ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        return added;
    }

    private static async ValueTask<string> LastLinesAsync(SqlSession session, string server)
    {
        var lines = new List<string>(Shown);
        await using (DbDataReader row = await session.Command(Last).With("@server", server).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await row.ReadAsync().ConfigureAwait(false)) lines.Add(row.GetString(0));
        }
        var reply = new StringBuilder(lines.Count * 32);
        for (int i = lines.Count - 1; i >= 0; i--) ChatReply.AppendLine(reply, lines[i]);
        return reply.ToString();
    }
}
