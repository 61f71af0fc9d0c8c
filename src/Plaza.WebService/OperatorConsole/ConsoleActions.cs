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
/// adjusted by a new ledger row: the balance stays the sum of the ledger.
/// </summary>
public sealed class ConsoleActions(Database database, Sanctions sanctions, ChatStore chat, TimeProvider clock)
{
    public const int MaxReason = 500;

    private readonly string lockAccount = "SELECT coins FROM accounts WHERE id = @id" + database.Dialect.LockRow;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Writes an audit row that goes with no other change (signing in and out).</summary>
    public async ValueTask AuditAsync(string op, string action, string detail) =>
        await database.WriteAsync(session => AuditLog.AddAsync(session, Now, op, action, null, detail), Durability.Normal).ConfigureAwait(false);

    /// <summary>Mutes for the minutes given, 0 for good; a longer mute in force stays unless the caller may shorten it.</summary>
    public async ValueTask<ActionResult> MuteAsync(string op, int account, int minutes, bool mayShorten)
    {
        long now = Now;
        long until = minutes == 0 ? Sanction.ForGood : now + minutes * 60_000L;
        string detail = minutes == 0 ? "muted for good" : $"muted for {Duration(minutes)}";
        return await OnAccountAsync(op, account, "mute", detail, async session =>
        {
            if (!mayShorten && await Sanctions.FindAsync(session, account).ConfigureAwait(false) is { } was && was.MutedUntil > until)
            {
                return "A longer mute is in force; only admins may shorten it.";
            }
            await Sanctions.MuteAsync(session, account, until).ConfigureAwait(false);
            return null;
        }).ConfigureAwait(false);
    }

    public ValueTask<ActionResult> UnmuteAsync(string op, int account) =>
        OnAccountAsync(op, account, "unmute", "mute lifted", async session =>
        {
            await Sanctions.MuteAsync(session, account, 0).ConfigureAwait(false);
            return null;
        });

    /// <summary>Bans for the hours given, 0 for good; a longer ban in force stays unless the caller may shorten it.</summary>
    public async ValueTask<ActionResult> BanAsync(string op, int account, int hours, string reason, bool mayShorten)
    {
        long until = hours == 0 ? Sanction.ForGood : Now + hours * 3_600_000L;
        string detail = (hours == 0 ? "banned for good" : "banned until " + Time(until)) + "; reason: " + reason;
        ActionResult result = await OnAccountAsync(op, account, "ban", detail, async session =>
        {
            if (!mayShorten && await Sanctions.FindAsync(session, account).ConfigureAwait(false) is { } was && was.BannedUntil > until)
            {
                return "A longer ban is in force; only admins may shorten it.";
            }
            await Sanctions.BanAsync(session, account, until, reason).ConfigureAwait(false);
            return null;
        }).ConfigureAwait(false);
        if (result.Done) await sanctions.ApplyAsync(account).ConfigureAwait(false);
        return result;
    }

    public async ValueTask<ActionResult> UnbanAsync(string op, int account)
    {
        ActionResult result = await OnAccountAsync(op, account, "unban", "ban lifted", async session =>
        {
            await Sanctions.BanAsync(session, account, 0, "").ConfigureAwait(false);
            return null;
        }).ConfigureAwait(false);
        if (result.Done) await sanctions.ApplyAsync(account).ConfigureAwait(false);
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
            await session.Command("INSERT INTO chat_hidden (line_id, at) VALUES (@id, @at) ON CONFLICT (line_id) DO NOTHING")
                .With("@id", line).With("@at", now).ExecuteNonQueryAsync().ConfigureAwait(false);
            await AuditLog.AddAsync(session, now, op, "hide", account, $"line {line} on {server}: {text}").ConfigureAwait(false);
            return ActionResult.Ok("The line is hidden.");
        }, Durability.Normal).ConfigureAwait(false);
        if (result.Done) chat.Changed();
        return result;
    }

    public ValueTask<ActionResult> CloseReportAsync(string op, long report, string outcome) => database.WriteAsync(async session =>
    {
        long now = Now;
        if (await session.Command("SELECT reported FROM reports WHERE id = @id" + database.Dialect.LockRow).With("@id", report)
            .ScalarInt64Async().ConfigureAwait(false) is not { } reported)
        {
            return ActionResult.NotFound("The report");
        }
        await session.Command("UPDATE reports SET closed_at = @at, closed_by = @operator, outcome = @outcome WHERE id = @id")
            .With("@at", now).With("@operator", op).With("@outcome", outcome).With("@id", report).ExecuteNonQueryAsync().ConfigureAwait(false);
        await AuditLog.AddAsync(session, now, op, "close", (int)reported, $"report {report}: {outcome}").ConfigureAwait(false);
        return ActionResult.Ok("The report is closed.");
    }, Durability.Full);

    /// <summary>Runs a change of the locked account with its audit row; the change returns why it refuses, or null.</summary>
    private ValueTask<ActionResult> OnAccountAsync(string op, int account, string action, string detail, Func<SqlSession, ValueTask<string?>> change) =>
        database.WriteAsync(async session =>
        {
            if (await session.Command(lockAccount).With("@id", account).ScalarInt64Async().ConfigureAwait(false) is null)
            {
                return ActionResult.NotFound("The account");
            }
            if (await change(session).ConfigureAwait(false) is { } refused) return new ActionResult(false, 403, refused);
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
