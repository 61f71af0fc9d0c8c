using System.Collections.Frozen;
using System.Data.Common;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Safety;

/// <summary>
/// Bans and chat mutes. The game's calls check the bans in force against a copy held in memory, read again every
/// second (see <see cref="SafetyRefresh"/>), so that they cost no query; a change made through this instance shows
/// at once, one made through another instance on the same database within a second. Chat posts check the mute in
/// their own statement.
/// </summary>
public sealed class Sanctions(Database database, TimeProvider clock)
{
    private const string InForce =
        "SELECT l.account_id, a.localid, l.banned_until, l.ban_reason, l.muted_until FROM account_limits l " +
        "JOIN accounts a ON a.id = l.account_id WHERE l.banned_until > @now OR l.muted_until > @now";

    private const string Find =
        "SELECT l.account_id, a.localid, l.banned_until, l.ban_reason, l.muted_until FROM account_limits l " +
        "JOIN accounts a ON a.id = l.account_id WHERE l.account_id = @id";

    private const string SetBan =
        "INSERT INTO account_limits (account_id, banned_until, ban_reason, muted_until) VALUES (@id, @until, @reason, 0) " +
        "ON CONFLICT (account_id) DO UPDATE SET banned_until = excluded.banned_until, ban_reason = excluded.ban_reason";

    private const string SetMute =
        "INSERT INTO account_limits (account_id, banned_until, ban_reason, muted_until) VALUES (@id, 0, '', @until) " +
        "ON CONFLICT (account_id) DO UPDATE SET muted_until = excluded.muted_until";

    /// <summary>The statement text that a chat insert adds to refuse muted and banned senders.</summary>
    public const string NotSilenced =
        "NOT EXISTS (SELECT 1 FROM account_limits WHERE account_id = @account AND (muted_until > @at OR banned_until > @at))";

    // Swapped whole; a reader that sees one new and one old copy sees them one refresh apart.
    private volatile FrozenDictionary<int, Sanction> byId = FrozenDictionary<int, Sanction>.Empty;
    private volatile FrozenDictionary<string, Sanction> byLocalId = FrozenDictionary<string, Sanction>.Empty;

    /// <summary>The ban in force on the account, or null.</summary>
    public Sanction? BanOf(int accountId) =>
        byId.TryGetValue(accountId, out Sanction? s) && s.IsBanned(Now) ? s : null;

    /// <summary>The ban in force on the account of the device id, or null.</summary>
    public Sanction? BanOf(string localId) =>
        byLocalId.TryGetValue(localId, out Sanction? s) && s.IsBanned(Now) ? s : null;

    /// <summary>The accounts among these that are banned now.</summary>
    public IEnumerable<int> BannedAmong(IReadOnlySet<int> ids)
    {
        long now = Now;
        foreach (Sanction s in byId.Values)
        {
            if (s.IsBanned(now) && ids.Contains(s.AccountId)) yield return s.AccountId;
        }
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async ValueTask RefreshAsync()
    {
        List<Sanction> found = await database.ReadAsync(async session =>
        {
            var rows = new List<Sanction>();
            await using DbDataReader row = await session.Command(InForce).With("@now", Now).ExecuteReaderAsync().ConfigureAwait(false);
            while (await row.ReadAsync().ConfigureAwait(false)) rows.Add(Read(row));
            return rows;
        }).ConfigureAwait(false);
        Keep(found);
    }

    /// <summary>The account's sanctions as stored, in force or not; null when it never had any.</summary>
    public static async ValueTask<Sanction?> FindAsync(SqlSession session, int accountId)
    {
        await using DbDataReader row = await session.Command(Find).With("@id", accountId).ExecuteReaderAsync().ConfigureAwait(false);
        return await row.ReadAsync().ConfigureAwait(false) ? Read(row) : null;
    }

    /// <summary>Sets the ban (0 lifts it) within the caller's transaction; <see cref="ApplyAsync"/> it once committed.</summary>
    public static async ValueTask BanAsync(SqlSession session, int accountId, long until, string reason) =>
        await session.Command(SetBan).With("@id", accountId).With("@until", until).With("@reason", reason)
            .ExecuteNonQueryAsync().ConfigureAwait(false);

    /// <summary>Sets the chat mute (0 lifts it) within the caller's transaction.</summary>
    public static async ValueTask MuteAsync(SqlSession session, int accountId, long until) =>
        await session.Command(SetMute).With("@id", accountId).With("@until", until).ExecuteNonQueryAsync().ConfigureAwait(false);

    /// <summary>Takes a committed change into the copy in memory at once, ahead of the next refresh.</summary>
    public async ValueTask ApplyAsync(int accountId)
    {
        Sanction? changed = await database.ReadAsync(session => FindAsync(session, accountId)).ConfigureAwait(false);
        List<Sanction> kept = [.. byId.Values.Where(s => s.AccountId != accountId)];
        if (changed is not null) kept.Add(changed);
        Keep(kept);
    }

    private static Sanction Read(DbDataReader row) =>
        new(row.GetInt32(0), row.GetString(1), row.GetInt64(2), row.GetString(3), row.GetInt64(4));

    private void Keep(List<Sanction> sanctions)
    {
        byId = sanctions.ToFrozenDictionary(s => s.AccountId);
        byLocalId = sanctions.ToFrozenDictionary(s => s.LocalId, StringComparer.Ordinal);
    }
}
