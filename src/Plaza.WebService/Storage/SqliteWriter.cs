using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Plaza.WebService.Storage;

/// <summary>
/// The one writer of a SQLite file. Changes queue up and run one after the other on a single connection; whatever
/// has queued while a commit was under way goes into the next transaction together (group commit), each change
/// inside its own savepoint so that a failing change takes back only its own statements. With the synchronous
/// setting at FULL every commit reaches the disk, and one commit serves the whole batch.
/// </summary>
public sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;

    private readonly Channel<WriteItem> queue =
        Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection connection;
    private readonly SqlSession session;
    private readonly Task loop;

    public SqliteWriter(SqliteConnection connection)
    {
        this.connection = connection;
        session = new SqlSession(connection, keepCommands: true);
        loop = Task.Run(RunAsync);
    }

    public ValueTask<T> WriteAsync<T>(Func<SqlSession, ValueTask<T>> work)
    {
        var item = new WriteItem<T>(work);
        if (!queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteWriter));
        return new ValueTask<T>(item.Task);
    }

    private async Task RunAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out WriteItem? item)) batch.Add(item);
            await RunBatchAsync(batch).ConfigureAwait(false);
            batch.Clear();
        }
    }

    private async Task RunBatchAsync(List<WriteItem> batch)
    {
        try
        {
            using (SqliteTransaction transaction = connection.BeginTransaction(deferred: false))
            {
                session.Transaction = transaction;
                foreach (WriteItem item in batch)
                {
                    await session.Command("SAVEPOINT change").ExecuteNonQueryAsync().ConfigureAwait(false);
                    try
                    {
                        await item.RunAsync(session).ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        await session.Command("ROLLBACK TO change").ExecuteNonQueryAsync().ConfigureAwait(false);
                        item.Fail(e);
                    }
                    await session.Command("RELEASE change").ExecuteNonQueryAsync().ConfigureAwait(false);
                }
                transaction.Commit();
            }
        }
        catch (Exception e)
        {
            foreach (WriteItem item in batch) item.Fail(e);
            return;
        }
        finally
        {
            session.Transaction = null;
        }
        foreach (WriteItem item in batch)
        {
            if (!item.Failed) item.Complete();
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop.ConfigureAwait(false);
        session.DisposeCommands();
        await connection.DisposeAsync().ConfigureAwait(false);
    }
}
