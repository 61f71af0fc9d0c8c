using Microsoft.Data.Sqlite;
using Npgsql;

namespace Plaza.WebService.Storage;

/// <summary>
/// Failures that say the database cannot take changes now (a full disk, a read-only file or database), as
/// opposed to a fault of the request or of the code: the service answers them with 503 and reports not ready.
/// </summary>
public static class StorageFailure
{
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;

    public static bool IsUnwritable(Exception e) => e switch
    {
        SqliteException sqlite => (sqlite.SqliteErrorCode & 0xff) is SqliteReadOnly or SqliteIoError or SqliteFull or SqliteCantOpen,
        // 53xxx: insufficient resources (disk full, out of memory); 25006: a read-only transaction (a standby).
        PostgresException postgres => postgres.SqlState.StartsWith("53", StringComparison.Ordinal) || postgres.SqlState == "25006",
        AggregateException { InnerException: { } inner } => IsUnwritable(inner),
        _ => false,
    };
}
