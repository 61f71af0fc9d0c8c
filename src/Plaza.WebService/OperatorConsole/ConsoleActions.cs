using System.Data.Common;
using System.Globalization;
using Plaza.WebService.Chat;
using Plaza.WebService.Purse;
using Plaza.WebService.Safety;
using Plaza.WebService.Storage;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// The changes an operator makes. Each runs in one transaction with its audit row, on the locked account row where
/// it touches an account, so a coin adjustment and a purchase never read the same balance. Coins are only ever
/// adjusted by a new ledger row: the balance stays the sum of the ledger. An action that would change nothing
/// writes no audit row and says so.
/// </summary>
public sealed class ConsoleActions(Database database, Sanctions sanctions, ChatStore chat, TimeProvider clock)
{
    public const int MaxReason = 500;

    private readonly string lockAccount = "SELECT coins FROM accounts WHERE id = @id" + database.Dialect.LockRow;

    private readonly string lockReport = "SELECT reported, closed_at, closed_by, outcome FROM reports WHERE id = @id" + database.Dialect.LockRow;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Writes an audit row that goes with no other change (signing in and out, refusals).</summary>
    public async ValueTask AuditAsync(string op, string action, string detail, int? account = null) =>
        await database.WriteAsync(session => AuditLog.AddAsync(session, Now, op, action, account, detail), Durability.Normal).ConfigureAwait(false);

    /// <summary>Mutes for the minutes given, 0 for good; a longer mute in force stays unless the caller may shorten it.</summary>
    public ValueTask<ActionResult> MuteAsync(string op, int account, int minutes, bool mayShorten) =>
        OnAccountAsync(op, account, "mute", MuteDetail(minutes), session => MuteAsync(session, account, minutes, mayShorten));

    public ValueTask<ActionResult> UnmuteAsync(string op, int account) =>
        OnAccountAsync(op, account, "unmute", "mute lifted", async session =>
        {
            if (await Sanctions.FindAsync(session, account).ConfigureAwait(false) is not { } was || was.MutedUntil <= Now)
            {
                return ActionResult.Unchanged("The account is not muted: nothing changed.");
            }
            await Sanctions.MuteAsync(session, account, 0).ConfigureAwait(false);
            return null;
        });

    /// <summary>Bans for the hours given, 0 for good; a longer ban in force stays unless the caller may shorten it.</summary>
    public async ValueTask<ActionResult> BanAsync(string op, int account, int hours, string reason, bool mayShorten)
    {
        ActionResult result = await OnAccountAsync(op, account, "ban", BanDetail(hours, reason),
            session => BanAsync(session, account, hours, reason, mayShorten)).ConfigureAwait(false);
        if (result.Changed) await sanctions.ApplyAsync(account).ConfigureAwait(false);
        return result;
    }

    public async ValueTask<ActionResult> UnbanAsync(string op, int account)
    {
        ActionResult result = await OnAccountAsync(op, account, "unban", "ban lifted", async session =>
        {
            if (await Sanctions.FindAsync(session, account).ConfigureAwait(false) is not { } was || was.BannedUntil <= Now)
            {
                return ActionResult.Unchanged("The account is not banned: nothing changed.");
            }
            await Sanctions.BanAsync(session, account, 0, "").ConfigureAwait(false);
            return null;
        }).ConfigureAwait(false);
        if (result.Changed) await sanctions.ApplyAsync(account).ConfigureAwait(false);
        return result;
    }

    public ValueTask<ActionResult> NoteAsync(string op, int account, string text) =>
        OnAccountAsync(op, account, "note", text, async session =>
        {
            await session.Command("INSERT INTO account_notes (account_id, operator, text, at) VALUES (@account, @operator, @text, @at)")
                .With("@account", account).With("@operator", op).With("@text", text).With("@at", Now)
                .ExecuteNonQueryAsync().ConfigureAwait(false);
            return null;
        });

    /// <summary>Adds coins (a negative delta takes them) by a ledger row of its own, "adjust", that names its audit row.</summary>
    public ValueTask<ActionResult> AdjustCoinsAsync(string op, int account, int delta, string reason) => database.WriteAsync(async session =>
    {
        long now = Now;
        if (await session.Command(lockAccount).With("@id", account).ScalarInt64Async().ConfigureAwait(false) is not { } coins)
        {
            return ActionResult.NotFound("The account");
        }
        long balance = coins + delta;
        if (balance is < 0 or > int.MaxValue) return ActionResult.Refused($"The balance would be {balance}; it must stay between 0 and {int.MaxValue}.");
        string detail = $"coins {delta:+0;-0} to {balance}; reason: {reason}";
        long audit = await AuditLog.AddAsync(session, now, op, "coins", account, detail).ConfigureAwait(false);
        await session.Command("UPDATE accounts SET coins = @coins WHERE id = @id").With("@coins", (int)balance).With("@id", account)
            .ExecuteNonQueryAsync().ConfigureAwait(false);
        await Ledger.AddAsync(session, account, "adjust", delta, 0, delta, (int)balance, now,
            "audit:" + audit.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        return ActionResult.Ok($"Coins {delta:+0;-0}: the balance is {balance}.");
    }, Durability.Full);

    public async ValueTask<ActionResult> HideLineAsync(string op, long line)
    {
        ActionResult result = await database.WriteAsync(async session =>
        {
            long now = Now;
            await using DbDataReader row = await session.Command("SELECT account_id, server, line FROM chat_lines WHERE id = @id")
                .With("@id", line).ExecuteReaderAsync().ConfigureAwait(false);
            if (!await row.ReadAsync().ConfigureAwait(false)) return ActionResult.NotFound("The chat line");
            (int account, string server, string text) = (row.GetInt32(0), row.GetString(1), row.GetString(2));
            await row.DisposeAsync().ConfigureAwait(false);
            int hidden = await session.Command("INSERT INTO chat_hidden (line_id, at) VALUES (@id, @at) ON CONFLICT (line_id) DO NOTHING")
                .With("@id", line).With("@at", now).ExecuteNonQueryAsync().ConfigureAwait(false);
            if (hidden == 0) return ActionResult.Unchanged("The line was hidden already: nothing changed.");
            await AuditLog.AddAsync(session, now, op, "hide", account, $"line {line} on {server}: {text}").ConfigureAwait(false);
            return ActionResult.Ok("The line is hidden.");
        }, Durability.Normal).ConfigureAwait(false);
        if (result.Changed) chat.Changed();
        return result;
    }

    /// <summary>
    /// Closes an open report with its outcome, in one transaction: the sanction that the outcome names is applied
    /// to the reported account (a longer one in force stays unless the caller may shorten it), the close joins the
    /// report's history, and the audit has a row for the close and one for the sanction. A closed report is refused:
    /// an admin reopens it first.
    /// </summary>
    public async ValueTask<ActionResult> CloseReportAsync(string op, long report, ReportOutcome outcome, string note, bool mayShorten)
    {
        int banned = 0;
        ActionResult result = await database.WriteAsync(async session =>
        {
            long now = Now;
            (int reported, string? closedBy, string? was)? found = await LockReportAsync(session, report).ConfigureAwait(false);
            if (found is not { } r) return ActionResult.NotFound("The report");
            if (r.closedBy is not null) return new ActionResult(false, 409, $"Report {report} was closed already by {r.closedBy} ({r.was}); only an admin can reopen it.", false);
            string reason = note.Length > 0 ? note : $"report {report}";
            string done = outcome.Kind switch
            {
                ReportOutcome.Mute => MuteDetail(outcome.Amount),
                ReportOutcome.Ban => BanDetail(outcome.Amount, reason),
                ReportOutcome.Duplicate => "duplicate, no action",
                _ => "no action",
            };
            if (outcome.IsSanction)
            {
                if (await session.Command(lockAccount).With("@id", r.reported).ScalarInt64Async().ConfigureAwait(false) is null) return ActionResult.NotFound("The account");
                ActionResult? refused = outcome.Kind == ReportOutcome.Mute
                    ? await MuteAsync(session, r.reported, outcome.Amount, mayShorten).ConfigureAwait(false)
                    : await BanAsync(session, r.reported, outcome.Amount, reason, mayShorten).ConfigureAwait(false);
                // A sanction already in force as asked is still the report's outcome; a refusal closes nothing.
                if (refused is { Done: false }) return refused.Value;
                if (refused is null)
                {
                    await AuditLog.AddAsync(session, now, op, outcome.Kind, r.reported, done + $" (report {report})").ConfigureAwait(false);
                    if (outcome.Kind == ReportOutcome.Ban) banned = r.reported;
                }
            }
            string stored = note.Length > 0 && outcome.Kind != ReportOutcome.Ban ? done + ": " + note : done;
            await session.Command("UPDATE reports SET closed_at = @at, closed_by = @operator, outcome = @outcome WHERE id = @id")
                .With("@at", now).With("@operator", op).With("@outcome", stored).With("@id", report).ExecuteNonQueryAsync().ConfigureAwait(false);
            await AddEventAsync(session, report, now, op, "close", stored).ConfigureAwait(false);
            await AuditLog.AddAsync(session, now, op, "close", r.reported, $"report {report}: {stored}").ConfigureAwait(false);
            return ActionResult.Ok($"The report is closed: {stored}.");
        }, Durability.Full).ConfigureAwait(false);
        if (banned != 0) await sanctions.ApplyAsync(banned).ConfigureAwait(false);
        return result;
    }

    /// <summary>Opens a closed report again; its closes stay in its history, and a sanction it applied stays in force.</summary>
    public ValueTask<ActionResult> ReopenReportAsync(string op, long report) => database.WriteAsync(async session =>
    {
        long now = Now;
        (int reported, string? closedBy, string? was)? found = await LockReportAsync(session, report).ConfigureAwait(false);
        if (found is not { } r) return ActionResult.NotFound("The report");
        if (r.closedBy is null) return ActionResult.Unchanged("The report is open already: nothing changed.");
        await session.Command("UPDATE reports SET closed_at = NULL, closed_by = NULL, outcome = NULL WHERE id = @id")
            .With("@id", report).ExecuteNonQueryAsync().ConfigureAwait(false);
        await AddEventAsync(session, report, now, op, "reopen", "").ConfigureAwait(false);
        await AuditLog.AddAsync(session, now, op, "reopen", r.reported, $"report {report} reopened (was closed by {r.closedBy}: {r.was})").ConfigureAwait(false);
        return ActionResult.Ok("The report is open again.");
    }, Durability.Full);

    /// <summary>Ends every session of an operator at once.</summary>
    public ValueTask<ActionResult> EndSessionsAsync(string op, string name) => database.WriteAsync(async session =>
    {
        int ended = await OperatorStore.EndSessionsAsync(session, name).ConfigureAwait(false);
        if (ended == 0) return ActionResult.Unchanged($"{name} has no open session: nothing changed.");
        await AuditLog.AddAsync(session, Now, op, "end-sessions", null, $"{ended} sessions of {name} ended").ConfigureAwait(false);
        return ActionResult.Ok($"{ended} sessions of {name} ended.");
    }, Durability.Full);

    private async ValueTask<(int, string?, string?)?> LockReportAsync(SqlSession session, long report)
    {
        await using DbDataReader row = await session.Command(lockReport).With("@id", report).ExecuteReaderAsync().ConfigureAwait(false);
        if (!await row.ReadAsync().ConfigureAwait(false)) return null;
        return (row.GetInt32(0), row.IsDBNull(1) ? null : row.GetString(2), row.IsDBNull(3) ? null : row.GetString(3));
    }

    private static async ValueTask AddEventAsync(SqlSession session, long report, long at, string op, string action, string outcome) =>
        await session.Command("INSERT INTO report_events (report_id, at, operator, action, outcome) VALUES (@report, @at, @operator, @action, @outcome)")
            .With("@report", report).With("@at", at).With("@operator", op).With("@action", action).With("@outcome", outcome)
            .ExecuteNonQueryAsync().ConfigureAwait(false);

    /// <summary>Sets the mute on the locked account: null when it changed, else why not (refused, or already so).</summary>
    private async ValueTask<ActionResult?> MuteAsync(SqlSession session, int account, int minutes, bool mayShorten)
    {
        long until = minutes == 0 ? Sanction.ForGood : Now + minutes * 60_000L;
        Sanction? was = await Sanctions.FindAsync(session, account).ConfigureAwait(false);
        if (was is not null && was.MutedUntil >= Sanction.ForGood && until >= Sanction.ForGood) return ActionResult.Unchanged("The account is muted for good already: nothing changed.");
        if (!mayShorten && was is not null && was.MutedUntil > until) return ActionResult.Forbidden("A longer mute is in force; only admins may shorten it.");
        await Sanctions.MuteAsync(session, account, until).ConfigureAwait(false);
        return null;
    }

    /// <summary>Sets the ban on the locked account: null when it changed, else why not (refused, or already so).</summary>
    private async ValueTask<ActionResult?> BanAsync(SqlSession session, int account, int hours, string reason, bool mayShorten)
    {
        long until = hours == 0 ? Sanction.ForGood : Now + hours * 3_600_000L;
        Sanction? was = await Sanctions.FindAsync(session, account).ConfigureAwait(false);
        if (was is not null && was.BannedUntil >= Sanction.ForGood && until >= Sanction.ForGood && was.BanReason == reason)
        {
            return ActionResult.Unchanged("The account is banned for good already: nothing changed.");
        }
        if (!mayShorten && was is not null && was.BannedUntil > until) return ActionResult.Forbidden("A longer ban is in force; only admins may shorten it.");
        await Sanctions.BanAsync(session, account, until, reason).ConfigureAwait(false);
        return null;
    }

    private static string MuteDetail(int minutes) => minutes == 0 ? "muted for good" : $"muted for {Duration(minutes)}";

    private string BanDetail(int hours, string reason) =>
        (hours == 0 ? "banned for good" : "banned until " + Time(Now + hours * 3_600_000L)) + "; reason: " + reason;

    /// <summary>
    /// Runs a change of the locked account with its audit row; the change returns null when it changed the account,
    /// else the result to show (a refusal, or nothing to change), and then no audit row is written.
    /// </summary>
    private ValueTask<ActionResult> OnAccountAsync(string op, int account, string action, string detail, Func<SqlSession, ValueTask<ActionResult?>> change) =>
        database.WriteAsync(async session =>
        {
            if (await session.Command(lockAccount).With("@id", account).ScalarInt64Async().ConfigureAwait(false) is null)
            {
                return ActionResult.NotFound("The account");
            }
            if (await change(session).ConfigureAwait(false) is { } unchanged) return unchanged;
            await AuditLog.AddAsync(session, Now, op, action, account, detail).ConfigureAwait(false);
            return ActionResult.Ok("Done: " + detail);
        }, Durability.Full);

    public static string Duration(int minutes) => minutes switch
    {
        < 60 => $"{minutes} min",
        _ when minutes % 1440 == 0 => minutes == 1440 ? "24 h" : $"{minutes / 1440} days",
        _ => $"{minutes / 60} h",
    };

    public static string Time(long unixMs) => unixMs >= Sanction.ForGood
        ? "for good"
        : DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
}
