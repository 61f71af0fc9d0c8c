using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Plaza.WebService.Storage;

/// <summary>
/// A SQLite file in WAL mode: one writer connection (see <see cref="SqliteWriter"/>) and a pool of reader
/// connections that read the last committed state while the writer works. Each commit syncs the file or not as
/// its changes need (see <see cref="Durability"/>); WAL mode keeps the file whole either way.
/// </summary>
public sealed class SqliteDatabase : Database
{
    private readonly string connectionString;
    private readonly SqliteWriter writer;
    private readonly ConcurrentBag<SqlSession> readers = [];

    private SqliteDatabase(string connectionString, SqliteConnection writerConnection, ILogger log, Histogram commitSeconds)
    {
        this.connectionString = connectionString;
        writer = new SqliteWriter(writerConnection, log, commitSeconds);
    }

    public override SqlDialect Dialect => SqlDialect.Sqlite;

    public override int Pending => writer.Pending;

    public static SqliteDatabase Open(string path, ILogger log, Histogram commitSeconds)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Connections are kept open by this class, so the provider's own pool would only keep closed files busy.
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // Small pages (for a new file): a commit writes every page it changed in full to the WAL, and most
            // changes touch one row.
            Execute(connection, "PRAGMA page_size = 1024");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA foreign_keys = ON");
            // The writer copies the WAL back into the file once it holds 10 MB, which also keeps the WAL that size.
            Execute(connection, "PRAGMA wal_autocheckpoint = 10000");
            using (SqliteTransaction transaction = connection.BeginTransaction())
            {
                foreach (string statement in Schema.Sqlite) Execute(connection, statement, transaction);
                foreach ((string table, string column, string definition) in Schema.SqliteAddedColumns)
                {
                    if (!HasColumn(connection, transaction, table, column))
                    {
                        Execute(connection, $"ALTER TABLE {table} ADD COLUMN {column} {definition}", transaction);
                    }
                }
                transaction.Commit();
            }
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new SqliteDatabase(connectionString, connection, log, commitSeconds);
    }

    public override async ValueTask<T> ReadAsync<T>(Func<SqlSession, ValueTask<T>> work)
    {
        if (!readers.TryTake(out SqlSession? session)) session = OpenReader();
        T result;
        try
        {
            result = await work(session).ConfigureAwait(false);
        }
        catch
        {
            // A reader that failed half-way is not trusted with the next request.
            session.DisposeCommands();
            await session.Connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        readers.Add(session);
        return result;
    }

    public override ValueTask<T> WriteAsync<T>(Func<SqlSession, ValueTask<T>> work, Durability durability) =>
        writer.WriteAsync(work, durability);

    public override ValueTask WriteBehindAsync(Func<SqlSession, ValueTask> work, Durability durability) =>
        writer.TryWriteBehind(work, durability) ? ValueTask.CompletedTask : base.WriteBehindAsync(work, durability);

    private SqlSession OpenReader()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, "PRAGMA query_only = ON");
        return new SqlSession(connection, keepCommands: true);
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static bool HasColumn(SqliteConnection connection, SqliteTransaction transaction, string table, string column)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info(@table) WHERE name = @column";
        command.Transaction = transaction;
        command.Parameters.AddWithValue("@table", table);
        command.Parameters.AddWithValue("@column", column);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    public override async ValueTask DisposeAsync()
    {
        await writer.DisposeAsync().ConfigureAwait(false);
        while (readers.TryTake(out SqlSession? session))
        {
            session.DisposeCommands();
            await session.Connection.DisposeAsync().ConfigureAwait(false);
        }
    }
}
