using System.Collections.Concurrent;
using System.Data.Common;
using System.Text;
using Plaza.Protocol.Web;
using Plaza.WebService.Hosting;
using Plaza.WebService.Metrics;
using Plaza.WebService.Safety;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Chat;

/// <summary>
/// The chat lines of each relay host; a poll returns the last five, oldest first, each followed by '*'.
/// Every player polls once a second, so the reply of each host is kept for half a second. A post through this
/// instance drops every kept reply at once; one through another instance sharing the database shows within
/// half a second. A reader who blocked, or was blocked by, the author of a line does not get it. Lines hidden from
/// the console are left out. Each server keeps its last "Service:ChatKeep" lines: the post that adds a line removes the older
/// ones in its own transaction.
/// </summary>
public sealed class ChatStore(Database database, TimeProvider clock, ServiceSettings settings, ServiceMetrics metrics, BlockStore blocks)
{
    public const int Shown = 5;

    /// <summary>Longest text of a line, after the filter, without the name.</summary>
    public const int MaxText = 120;

    // The sender is checked in the writing statement itself, so that the line carries the nickname of the latest
    // refresh even when that refresh is still queued.
    private const string Insert =
        "INSERT INTO chat_lines (server, account_id, line, at) SELECT @server, id, nickname || '" + ChatLine.Separator + "' || @text, @at " +
        "FROM accounts WHERE id = @account AND localid = @localid AND " + Sanctions.NotSilenced;

    // The newest line past the kept ones is found on the (server, id) index; it and every older line go.
    private const string Prune =
        "DELETE FROM chat_lines WHERE server = @server AND id <= " +
        "(SELECT id FROM chat_lines WHERE server = @server ORDER BY id DESC LIMIT 1 OFFSET @keep)";

    // More than are shown, so that a reader with blocks still gets five lines.
    private const string Last =
        "SELECT account_id, line FROM chat_lines WHERE server = @server AND " +
        "NOT EXISTS (SELECT 1 FROM chat_hidden WHERE chat_hidden.line_id = chat_lines.id) ORDER BY id DESC LIMIT 20";

    // Hosts are whatever clients post; a handful are real, so more than this many kept replies are dropped at once.
    private const int MaxKept = 256;

    private static readonly TimeSpan Keep = TimeSpan.FromMilliseconds(500);

    private readonly ConcurrentDictionary<string, ChatLines> kept = new(StringComparer.Ordinal);
    private long posts;

    /// <summary>The last lines of the server as the reader (an account id, or 0) may see them.</summary>
    public async ValueTask<string> PollAsync(string server, long reader)
    {
        ChatLines lines = await LinesAsync(server).ConfigureAwait(false);
        IReadOnlySet<int> others = await blocks.OthersAsync(reader).ConfigureAwait(false);
        return others.Count == 0 ? lines.Reply : Compose(lines.Lines, others);
    }

    /// <summary>Drops every kept reply, after a change that the next poll must show.</summary>
    public void Changed() => Interlocked.Increment(ref posts);

    private async ValueTask<ChatLines> LinesAsync(string server)
    {
        long now = clock.GetTimestamp();
        // Taken before the query: a post committed meanwhile makes this reply unusable for the next poll.
        long seen = Volatile.Read(ref posts);
        if (kept.TryGetValue(server, out ChatLines? lines) && lines.Posts == seen && lines.Until > now) return lines;
        List<(int Account, string Line)> last = await database.ReadAsync(session => LastLinesAsync(session, server)).ConfigureAwait(false);
        if (kept.Count >= MaxKept) kept.Clear();
        lines = new ChatLines(Compose(last, null), last, seen, now + (long)(Keep.TotalSeconds * clock.TimestampFrequency));
        kept[server] = lines;
        return lines;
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
        return await PollAsync(server, accountId).ConfigureAwait(false);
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

    /// <summary>The newest lines first.</summary>
    private static async ValueTask<List<(int Account, string Line)>> LastLinesAsync(SqlSession session, string server)
    {
        var lines = new List<(int, string)>(20);
        await using DbDataReader row = await session.Command(Last).With("@server", server).ExecuteReaderAsync().ConfigureAwait(false);
        while (await row.ReadAsync().ConfigureAwait(false)) lines.Add((row.GetInt32(0), row.GetString(1)));
        return lines;
    }

    /// <summary>The five newest lines not written by the given accounts, oldest first, each followed by '*'.</summary>
    private static string Compose(List<(int Account, string Line)> newestFirst, IReadOnlySet<int>? leftOut)
    {
        Span<int> shown = stackalloc int[Shown];
        int count = 0;
        for (int i = 0; i < newestFirst.Count && count < Shown; i++)
        {
            if (leftOut is null || !leftOut.Contains(newestFirst[i].Account)) shown[count++] = i;
        }
        var reply = new StringBuilder(count * 32);
        for (int j = count - 1; j >= 0; j--) ChatReply.AppendLine(reply, newestFirst[shown[j]].Line);
        return reply.ToString();
    }
}
