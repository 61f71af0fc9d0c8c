using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Plaza.WebService.Storage;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// Operators, their password hashes (ASP.NET Core's <see cref="PasswordHasher{TUser}"/>) and their sessions. A
/// session is a row that the cookie names by a random token (the row keeps only its hash), checked on every
/// request: signing out, removing the operator, setting a new password and an admin's "end sessions" delete the
/// rows, and the session ends at once on every instance. Sign-in never locks a name (see <see cref="SignInGuard"/>).
/// </summary>
public sealed class OperatorStore(Database database, TimeProvider clock)
{
    public const int MinPassword = 10;

    /// <summary>However busy, a session ends this long after its sign-in.</summary>
    public static readonly TimeSpan MaxSession = TimeSpan.FromHours(12);

    private const string Select = "SELECT name, role, hash, created FROM operators";

    private static readonly PasswordHasher<Operator> hasher = new();

    private static readonly string DummyHash = hasher.HashPassword(new Operator("", "", "", 0), Guid.NewGuid().ToString());

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Adds the operator, or gives an existing one the new role and password and ends its sessions; audited.</summary>
    public async ValueTask AddAsync(string name, string role, string password)
    {
        long now = Now;
        string hash = hasher.HashPassword(new Operator(name, role, "", now), password);
        await database.WriteAsync(async session =>
        {
            bool existed = await FindAsync(session, name).ConfigureAwait(false) is not null;
            // "failures" and "locked_until" are written for older builds' tables, which require them.
            await session.Command(
                    "INSERT INTO operators (name, role, hash, failures, locked_until, created) VALUES (@name, @role, @hash, 0, 0, @now) " +
                    "ON CONFLICT (name) DO UPDATE SET role = excluded.role, hash = excluded.hash, created = excluded.created")
                .With("@name", name).With("@role", role).With("@hash", hash).With("@now", now)
                .ExecuteNonQueryAsync().ConfigureAwait(false);
            int ended = await EndSessionsAsync(session, name).ConfigureAwait(false);
            string detail = existed ? $"{name}: role {role}, new password; {ended} sessions ended" : $"{name} added as {role}";
            await AuditLog.AddAsync(session, now, Operator.CommandLine, existed ? "operator-change" : "operator-add", null, detail).ConfigureAwait(false);
            return true;
        }, Durability.Full).ConfigureAwait(false);
    }

    /// <summary>Removes the operator with its sessions; audited. The number of operators removed (0 or 1).</summary>
    public ValueTask<int> RemoveAsync(string name) => database.WriteAsync(async session =>
    {
        int ended = await EndSessionsAsync(session, name).ConfigureAwait(false);
        int removed = await session.Command("DELETE FROM operators WHERE name = @name").With("@name", name).ExecuteNonQueryAsync().ConfigureAwait(false);
        if (removed > 0)
        {
            await AuditLog.AddAsync(session, Now, Operator.CommandLine, "operator-remove", null, $"{name} removed; {ended} sessions ended").ConfigureAwait(false);
        }
        return removed;
    }, Durability.Full);

    public ValueTask<List<Operator>> ListAsync() => database.ReadAsync(async session =>
    {
        var list = new List<Operator>();
        await using DbDataReader row = await session.Command(Select + " ORDER BY name").ExecuteReaderAsync().ConfigureAwait(false);
        while (await row.ReadAsync().ConfigureAwait(false)) list.Add(Read(row));
        return list;
    });

    /// <summary>
    /// The operator when the name and password are right, else null. An unknown name costs the same hash check as a
    /// known one, and nothing is written either way, so the time taken does not tell which names exist.
    /// </summary>
    public async ValueTask<Operator?> SignInAsync(string name, string password)
    {
        Operator? op = await database.ReadAsync(session => FindAsync(session, name)).ConfigureAwait(false);
        bool right = hasher.VerifyHashedPassword(op ?? new Operator(name, "", "", 0), op?.Hash ?? DummyHash, password) != PasswordVerificationResult.Failed;
        return right ? op : null;
    }

    /// <summary>Opens a session for the operator; the token goes into the cookie, its hash into the table.</summary>
    public ValueTask<string> OpenSessionAsync(string name, string address) => database.WriteAsync(async session =>
    {
        long now = Now;
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        // Sessions past their lifetime are never read again; each sign-in takes the old ones away.
        await session.Command("DELETE FROM console_sessions WHERE created < @since").With("@since", now - (long)MaxSession.TotalMilliseconds)
            .ExecuteNonQueryAsync().ConfigureAwait(false);
        await session.Command("INSERT INTO console_sessions (id, operator, created, address) VALUES (@id, @operator, @at, @address)")
            .With("@id", Hash(token)).With("@operator", name).With("@at", now).With("@address", address)
            .ExecuteNonQueryAsync().ConfigureAwait(false);
        return token;
    }, Durability.Full);

    /// <summary>The operator of a session still open, as stored now; null once the session has ended.</summary>
    public ValueTask<Operator?> SessionAsync(string token) => database.ReadAsync(async session =>
    {
        await using DbDataReader row = await session.Command(
                "SELECT o.name, o.role, o.hash, o.created FROM console_sessions s JOIN operators o ON o.name = s.operator " +
                "WHERE s.id = @id AND s.created >= @since")
            .With("@id", Hash(token)).With("@since", Now - (long)MaxSession.TotalMilliseconds)
            .ExecuteReaderAsync().ConfigureAwait(false);
        return await row.ReadAsync().ConfigureAwait(false) ? Read(row) : null;
    });

    /// <summary>Ends one session (signing out).</summary>
    public ValueTask<int> EndSessionAsync(string token) => database.WriteAsync(async session =>
        await session.Command("DELETE FROM console_sessions WHERE id = @id").With("@id", Hash(token)).ExecuteNonQueryAsync().ConfigureAwait(false),
        Durability.Full);

    /// <summary>Ends every session of the operator within the caller's transaction; how many there were.</summary>
    public static async ValueTask<int> EndSessionsAsync(SqlSession session, string name) =>
        await session.Command("DELETE FROM console_sessions WHERE operator = @name").With("@name", name).ExecuteNonQueryAsync().ConfigureAwait(false);

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token)));

    private static async ValueTask<Operator?> FindAsync(SqlSession session, string name)
    {
        await using DbDataReader row = await session.Command(Select + " WHERE name = @name").With("@name", name)
            .ExecuteReaderAsync().ConfigureAwait(false);
        return await row.ReadAsync().ConfigureAwait(false) ? Read(row) : null;
    }

    private static Operator Read(DbDataReader row) => new(row.GetString(0), row.GetString(1), row.GetString(2), row.GetInt64(3));
}
