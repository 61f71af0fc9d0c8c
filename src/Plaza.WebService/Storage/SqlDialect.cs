using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Plaza.WebService.Storage;

/// <summary>What differs between the two databases; every other statement is the same text on both.</summary>
public sealed class SqlDialect
{
    private const int SqliteConstraint = 19;
    private const string SequenceLimitExceeded = "2200H";

    public static readonly SqlDialect Sqlite = new(
        lockRow: "",
        isIdSpaceExhausted: e => e is SqliteException { SqliteErrorCode: SqliteConstraint });

    public static readonly SqlDialect Postgres = new(
        lockRow: " FOR UPDATE",
        isIdSpaceExhausted: e => e is PostgresException { SqlState: SequenceLimitExceeded });

    private readonly Func<DbException, bool> isIdSpaceExhausted;

    private SqlDialect(string lockRow, Func<DbException, bool> isIdSpaceExhausted)
    {
        LockRow = lockRow;
        this.isIdSpaceExhausted = isIdSpaceExhausted;
    }

    /// <summary>
    /// Appended to a SELECT whose row a change then updates. SQLite runs one change at a time and needs nothing;
    /// PostgreSQL serves several connections (and several service instances) and locks the row.
    /// </summary>
    public string LockRow { get; }

    /// <summary>Whether a failed account insert means that no account id below 2^31 is left.</summary>
    public bool IsIdSpaceExhausted(DbException e) => isIdSpaceExhausted(e);
}
