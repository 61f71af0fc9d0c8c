using System.Data.Common;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Npgsql;
using Prometheus;

namespace Plaza.WebService.Storage;

/// <summary>
/// Where accounts, the ledger, chat lines and relay reports live: a SQLite file by default, PostgreSQL when
/// "Storage:Postgres" holds a connection string. Both create their schema when opened.
/// </summary>
public abstract class Database : IAsyncDisposable
{
    public abstract SqlDialect Dialect { get; }

    /// <summary>Changes queued or running: the writer's queue for SQLite, the open write transactions for PostgreSQL.</summary>
    public abstract int Pending { get; }

    /// <summary>Runs a read that needs no transaction.</summary>
    public abstract ValueTask<T> ReadAsync<T>(Func<SqlSession, ValueTask<T>> work);

    /// <summary>
    /// Runs a change as one transaction: all of it is committed before the returned task completes, or none of it.
    /// Rows that the change reads with <see cref="SqlDialect.LockRow"/> stay locked until the end. PostgreSQL
    /// commits every change with <see cref="Durability.Full"/>.
    /// </summary>
    public abstract ValueTask<T> WriteAsync<T>(Func<SqlSession, ValueTask<T>> work, Durability durability);

    /// <summary>
    /// Runs a change whose caller needs no result and need not see it committed, only that every later change sees
    /// it. Here it returns once the change is committed, since changes may run side by side; a database whose
    /// changes queue in order returns once it is queued, and logs a failure that nobody waits for.
    /// </summary>
    public virtual async ValueTask WriteBehindAsync(Func<SqlSession, ValueTask> work, Durability durability) =>
        await WriteAsync(async session =>
        {
            await work(session).ConfigureAwait(false);
            return true;
        }, durability).ConfigureAwait(false);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Whether the failure is the database being out of reach for the moment (a connection broken or refused, no
    /// server taking writes while a standby is promoted) rather than a statement that failed.
    /// </summary>
    public static bool IsUnavailable(DbException e) => e.IsTransient || e is NpgsqlException and not PostgresException;

    /// <param name="commitSeconds">Observes how long each commit takes.</param>
    public static Database Open(IConfiguration config, ILogger log, Histogram commitSeconds)
    {
        string? postgres = config["Storage:Postgres"];
        if (!string.IsNullOrWhiteSpace(postgres)) return PostgresDatabase.Open(postgres, commitSeconds);
        string sqlite = config["Storage:Sqlite"] is { Length: > 0 } path ? path : "plaza.db";
        return SqliteDatabase.Open(sqlite, log, commitSeconds);
    }
}
