using System.Data.Common;
using System.Text;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Chat;

/// <summary>The chat lines of each relay host; a poll returns the last five, oldest first, each followed by '*'.</summary>
public sealed class ChatStore(Database database, TimeProvider clock)
{
    public const int Shown = 5;

    /// <summary>Longest text of a line, after the filter, without the name.</summary>
    public const int MaxText = 120;

    private const string FindSender = "SELECT localid, nickname FROM accounts WHERE id = @id";

    private const string Insert =
        "INSERT INTO chat_lines (server, account_id, line, at) VALUES (@server, @account, @line, @at)";

    private const string Last = "SELECT line FROM chat_lines WHERE server = @server ORDER BY id DESC LIMIT 5";

    public ValueTask<string> PollAsync(string server) => database.ReadAsync(session => LastLinesAsync(session, server));

    /// <summary>
    /// Adds the line when the device id belongs to the account, under the account's stored nickname; either way
    /// answers as a poll.
    /// </summary>
    public ValueTask<string> PostAsync(string server, long accountId, string localId, string text) =>
        database.WriteAsync(async session =>
        {
            if (accountId is >= 1 and <= int.MaxValue)
            {
                string? nickname = null;
                await using (DbDataReader row = await session.Command(FindSender).With("@id", (int)accountId)
                    .ExecuteReaderAsync().ConfigureAwait(false))
                {
                    if (await row.ReadAsync().ConfigureAwait(false) && row.GetString(0) == localId) nickname = row.GetString(1);
                }
                if (nickname is not null)
                {
                    await session.Command(Insert)
                        .With("@server", server)
                        .With("@account", (int)accountId)
                        .With("@line", nickname + ":" + text)
                        .With("@at", clock.GetUtcNow().ToUnixTimeMilliseconds())
                        .ExecuteNonQueryAsync().ConfigureAwait(false);
                }
            }
            return await LastLinesAsync(session, server).ConfigureAwait(false);
        });

    private static async ValueTask<string> LastLinesAsync(SqlSession session, string server)
    {
        var lines = new List<string>(Shown);
        await using (DbDataReader row = await session.Command(Last).With("@server", server).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await row.ReadAsync().ConfigureAwait(false)) lines.Add(row.GetString(0));
        }
        var reply = new StringBuilder(lines.Count * 32);
        for (int i = lines.Count - 1; i >= 0; i--) reply.Append(lines[i]).Append('*');
        return reply.ToString();
    }
}
