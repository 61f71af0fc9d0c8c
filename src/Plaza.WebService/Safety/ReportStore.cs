/*
 * Files a player's report in one write transaction and returns an outcome for the caller to turn
 * into a reply. The public FileAsync opens the transaction and runs the private overload in it,
 * which finds the reporter, checks the reported account and the hourly limit, then joins a recent
 * report or inserts a new one with its chat lines, and last sets the block if asked. Refusals
 * return before the first insert, so they leave no rows behind and do not count towards the limit.
 */
using System.Data.Common;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Safety;

/// <summary>
/// Reports, each with the context taken in its own transaction: the last chat lines of the reporter's server and
/// the positions that the report carries (the backend keeps none of its own). A report of the same player by the
/// same reporter within <see cref="JoinWindow"/> joins the first instead of opening another.
/// </summary>
public sealed class ReportStore(Database database, BlockStore blocks, SafetySettings settings, TimeProvider clock)
{
    public const int ContextLines = 20;

    public static readonly TimeSpan JoinWindow = TimeSpan.FromMinutes(10);

    private static readonly TimeSpan LimitWindow = TimeSpan.FromHours(1);

    private const string Exists = "SELECT id FROM accounts WHERE id = @id";

    private const string Sent = "SELECT COUNT(*) FROM report_sends WHERE reporter = @reporter AND at >= @since";

    private const string AddSend = "INSERT INTO report_sends (reporter, at) VALUES (@reporter, @at)";

    private const string ForgetSends = "DELETE FROM report_sends WHERE reporter = @reporter AND at < @since";

    /// <summary>
    /// The window runs from "at", which Join leaves alone while it moves "last_at". After a first
    /// report at 12:00, one at 12:09 joins it, but one at 12:11 opens a new report.
    /// </summary>
    private const string Recent =
        "SELECT id FROM reports WHERE reporter = @reporter AND reported = @reported AND at >= @since ORDER BY id DESC LIMIT 1";

    private const string Join =
        "UPDATE reports SET joined = joined + 1, last_at = @at, text = text || @more WHERE id = @id";

    private const string Insert =
        "INSERT INTO reports (reporter, reported, category, text, server, reporter_pos, reported_pos, positions_from, " +
        "joined, at, last_at) VALUES (@reporter, @reported, @category, @text, @server, @reporter_pos, @reported_pos, " +
        "@positions_from, 0, @at, @at) RETURNING id";

    private static readonly string LastLines =
        "SELECT id, account_id, line, at FROM chat_lines WHERE server = @server ORDER BY id DESC LIMIT " +
        ContextLines.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private const string AddLine =
        "INSERT INTO report_chat (report_id, line_id, account_id, line, at) VALUES (@report, @line_id, @account, @line, @at)";

    /// <summary>
    /// Finds the reporter by device id and adds the dialect's row lock, so that two reports by one
    /// account cannot both pass the count, or both miss a recent report, before either has written.
    /// </summary>
    private readonly string lockReporter = "SELECT id FROM accounts WHERE localid = @localid" + database.Dialect.LockRow;

    public async ValueTask<ReportResult> FileAsync(ReportRequest request)
    {
        ReportResult result = await database.WriteAsync(session => FileAsync(session, request), Durability.Full).ConfigureAwait(false);
        // Told only once the write has returned, so that BlockStore does not take up a block whose
        // transaction failed.
        if (result.Blocked) blocks.Changed(result.Reporter, result.Reported);
        return result;
    }

    private async ValueTask<ReportResult> FileAsync(SqlSession session, ReportRequest request)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (await session.Command(lockReporter).With("@localid", request.LocalId).ScalarInt64Async().ConfigureAwait(false) is not { } found)
        {
            return new(ReportOutcome.UnknownReporter);
        }
        int reporter = (int)found;
        // The range is checked before the cast because an unchecked cast wraps: 4294967297 would
        // become account 1.
        if (request.Reported is < 1 or > int.MaxValue ||
            await session.Command(Exists).With("@id", (int)request.Reported).ScalarInt64Async().ConfigureAwait(false) is null)
        {
            return new(ReportOutcome.UnknownReported);
        }
        int reported = (int)request.Reported;
        if (reported == reporter) return new(ReportOutcome.Self);
        long sent = await session.Command(Sent).With("@reporter", reporter).With("@since", now - (long)LimitWindow.TotalMilliseconds)
            .ScalarInt64Async().ConfigureAwait(false) ?? 0;
        // With a limit of 10, the eleventh report within the hour is refused; with 0, every report
        // is.
        if (sent >= settings.ReportsPerHour) return new(ReportOutcome.TooMany);

        // Recorded before the search for a recent report, so a repeat that joins uses up the limit
        // too.
        await session.Command(AddSend).With("@reporter", reporter).With("@at", now).ExecuteNonQueryAsync().ConfigureAwait(false);
        // Uses the same bound as the count, so only sends that no longer matter to the limit are
        // deleted.
        await session.Command(ForgetSends).With("@reporter", reporter).With("@since", now - (long)LimitWindow.TotalMilliseconds)
            .ExecuteNonQueryAsync().ConfigureAwait(false);

        long id;
        bool joined = false;
        if (await session.Command(Recent).With("@reporter", reporter).With("@reported", reported)
            .With("@since", now - (long)JoinWindow.TotalMilliseconds).ScalarInt64Async().ConfigureAwait(false) is { } first)
        {
            id = first;
            joined = true;
            // The first report keeps its category, server, positions and chat lines; the repeat
            // adds only a text line such as "cheating: uses a speed hack", which is where its own
            // category survives.
            await session.Command(Join).With("@id", id).With("@at", now)
                .With("@more", "\n" + request.Category + ": " + request.Text).ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        else
        {
            // One position is enough for "game"; "none" means that both are empty.
            bool positioned = request.ReporterPosition.Length > 0 || request.ReportedPosition.Length > 0;
            id = await session.Command(Insert)
                .With("@reporter", reporter)
                .With("@reported", reported)
                .With("@category", request.Category)
                .With("@text", request.Text)
                .With("@server", request.Server)
                .With("@reporter_pos", request.ReporterPosition)
                .With("@reported_pos", request.ReportedPosition)
                .With("@positions_from", positioned ? "game" : "none")
                .With("@at", now)
                .ScalarInt64Async().ConfigureAwait(false) ?? throw new InvalidOperationException("report not stored");
            await CopyChatAsync(session, id, request.Server).ConfigureAwait(false);
        }

        // Stays false when BlockAsync answers anything but Done; the report is filed all the same.
        bool blocked = request.Block && await blocks.BlockAsync(session, reporter, reported).ConfigureAwait(false) == BlockChange.Done;
        return new(ReportOutcome.Filed, id, joined, blocked, reporter, reported);
    }

    private static async ValueTask CopyChatAsync(SqlSession session, long report, string server)
    {
        // Read to the end first, so that the reader is closed before the inserts use the same
        // session.
        var lines = new List<(long Id, int Account, string Line, long At)>(ContextLines);
        await using (DbDataReader row = await session.Command(LastLines).With("@server", server).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await row.ReadAsync().ConfigureAwait(false)) lines.Add((row.GetInt64(0), row.GetInt32(1), row.GetString(2), row.GetInt64(3)));
        }
        foreach ((long lineId, int account, string line, long at) in lines)
        {
            await session.Command(AddLine).With("@report", report).With("@line_id", lineId).With("@account", account)
                .With("@line", line).With("@at", at).ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }
}
