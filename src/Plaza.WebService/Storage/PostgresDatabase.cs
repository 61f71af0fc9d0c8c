using System.Diagnostics;
using Npgsql;
using Prometheus;

namespace Plaza.WebService.Storage;

/// <summary>
/// A PostgreSQL database, possibly shared by several service instances: each request takes a pooled connection,
/// and a change is one READ COMMITTED transaction that locks the account row it changes.
/// </summary>
public sealed class PostgresDatabase : Database
{
    // Any fixed number: it only has to be the same for every instance that creates the schema.
    private const long SchemaLock = 0x504C415A41;

    private readonly NpgsqlDataSource source;
    private readonly Histogram commitSeconds;
    private int pending;

    private PostgresDatabase(NpgsqlDataSource source, Histogram commitSeconds)
    {
        this.source = source;
        this.commitSeconds = commitSeconds;
    }

    public override SqlDialect Dialect => SqlDialect.Postgres;

    public override int Pending => Volatile.Read(ref pending);

    public static PostgresDatabase Open(string connectionString, Histogram commitSeconds)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run all the time: let the server keep their plans.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 32;
        NpgsqlDataSource source = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            using NpgsqlConnection connection = source.OpenConnection();
            using NpgsqlTransaction transaction = connection.BeginTransaction();
            // Instances starting together would otherwise race on CREATE TABLE IF NOT EXISTS.
            Execute(connection, $"SELECT pg_advisory_xact_lock({SchemaLock})");
            foreach (string statement in Schema.Postgres) Execute(connection, statement);
            transaction.Commit();
        }
        catch
        {
            source.Dispose();
            throw;
        }
        return new PostgresDatabase(source, commitSeconds);
    }

    public override async ValueTask<T> ReadAsync<T>(Func<SqlSession, ValueTask<T>> work)
    {
        await using NpgsqlConnection connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        return await work(new SqlSession(connection, keepCommands: false)).ConfigureAwait(false);
    }

    public override async ValueTask<T> WriteAsync<T>(Func<SqlSession, ValueTask<T>> work, Durability durability)
    {
        Interlocked.Increment(ref pending);
        try
        {
            await using NpgsqlConnection connection = await source.OpenConnectionAsync().ConfigureAwait(false);
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
            T result = await work(new SqlSession(connection, keepCommands: false) { Transaction = transaction }).ConfigureAwait(false);
            long started = Stopwatch.GetTimestamp();
            await transaction.CommitAsync().ConfigureAwait(false);
            commitSeconds.Observe(Stopwatch.GetElapsedTime(started).TotalSeconds);
            return result;
        }
        finally
        {
            Interlocked.Decrement(ref pending);
        }
    }

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
