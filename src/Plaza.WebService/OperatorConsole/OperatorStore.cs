using System.Data.Common;
using Microsoft.AspNetCore.Identity;
using Plaza.WebService.Storage;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// Operators and their password hashes (ASP.NET Core's <see cref="PasswordHasher{TUser}"/>). After
/// <see cref="MaxFailures"/> wrong passwords in a row an operator is locked out for <see cref="Lockout"/>; the count
/// lives in the database, so every instance sees it.
/// </summary>
public sealed class OperatorStore(Database database, TimeProvider clock)
{
    public const int MaxFailures = 5;

    public static readonly TimeSpan Lockout = TimeSpan.FromMinutes(15);

    public const int MinPassword = 10;

    private const string Select = "SELECT name, role, hash, failures, locked_until, created FROM operators";

    private static readonly PasswordHasher<Operator> hasher = new();

    public async ValueTask AddAsync(string name, string role, string password)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        string hash = hasher.HashPassword(new Operator(name, role, "", 0, 0, now), password);
        await database.WriteAsync(async session => await session.Command(
                "INSERT INTO operators (name, role, hash, failures, locked_until, created) VALUES (@name, @role, @hash, 0, 0, @now) " +
                "ON CONFLICT (name) DO UPDATE SET role = excluded.role, hash = excluded.hash, failures = 0, locked_until = 0, created = excluded.created")
            .With("@name", name).With("@role", role).With("@hash", hash).With("@now", now)
            .ExecuteNonQueryAsync().ConfigureAwait(false), Durability.Full).ConfigureAwait(false);
    }

    public ValueTask<int> RemoveAsync(string name) => database.WriteAsync(async session =>
        await session.Command("DELETE FROM operators WHERE name = @name").With("@name", name).ExecuteNonQueryAsync().ConfigureAwait(false),
        Durability.Full);

    public ValueTask<List<Operator>> ListAsync() => database.ReadAsync(async session =>
    {
        var list = new List<Operator>();
        await using DbDataReader row = await session.Command(Select + " ORDER BY name").ExecuteReaderAsync().ConfigureAwait(false);
        while (await row.ReadAsync().ConfigureAwait(false)) list.Add(Read(row));
        return list;
    });

    public ValueTask<Operator?> FindAsync(string name) => database.ReadAsync(session => FindAsync(session, name));

    /// <summary>
    /// Checks a sign-in and counts it in one transaction: the operator when the password is right and the operator
    /// is not locked out, else null.
    /// </summary>
    public ValueTask<Operator?> SignInAsync(string name, string password) => database.WriteAsync(async session =>
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        Operator? op = await FindAsync(session, name, database.Dialect.LockRow).ConfigureAwait(false);
        if (op is null)
        {
            // Same work as for a known name, so that the time taken does not tell which names exist.
            hasher.VerifyHashedPassword(new Operator(name, "", "", 0, 0, 0), DummyHash, password);
            return null;
        }
        if (op.LockedUntil > now) return null;
        bool right = hasher.VerifyHashedPassword(op, op.Hash, password) != PasswordVerificationResult.Failed;
        int failures = right ? 0 : op.Failures + 1;
        long locked = failures >= MaxFailures ? now + (long)Lockout.TotalMilliseconds : 0;
        await session.Command("UPDATE operators SET failures = @failures, locked_until = @locked WHERE name = @name")
            .With("@failures", locked > 0 ? 0 : failures).With("@locked", locked).With("@name", name)
            .ExecuteNonQueryAsync().ConfigureAwait(false);
        return right ? op : null;
    }, Durability.Full);

    private static readonly string DummyHash = hasher.HashPassword(new Operator("", "", "", 0, 0, 0), Guid.NewGuid().ToString());

    private static async ValueTask<Operator?> FindAsync(SqlSession session, string name, string lockRow = "")
    {
        await using DbDataReader row = await session.Command(Select + " WHERE name = @name" + lockRow).With("@name", name)
            .ExecuteReaderAsync().ConfigureAwait(false);
        return await row.ReadAsync().ConfigureAwait(false) ? Read(row) : null;
    }

    private static Operator Read(DbDataReader row) =>
        new(row.GetString(0), row.GetString(1), row.GetString(2), row.GetInt32(3), row.GetInt64(4), row.GetInt64(5));
}
