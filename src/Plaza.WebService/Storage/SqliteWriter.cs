using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Plaza.WebService.Storage;

/// <summary>
/// The one writer of a SQLite file. Changes queue up and run one after the other on a single connection, on a
/// thread of its own so that it never waits in the thread pool's queue behind the requests it serves. Whatever has
/// queued while a commit was under way goes into the next transaction together (group commit), so one commit, and
/// one sync of the file, serves the whole batch. When a change fails, the batch is rolled back and run again
/// without it: the others still commit, each exactly once.
/// </summary>
public sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;

    private readonly Channel<WriteItem> queue =
        Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection connection;
    private readonly SqlSession session;
    private readonly Thread thread;
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Durability? synchronous;

    public SqliteWriter(SqliteConnection connection)
    {
        this.connection = connection;
        session = new SqlSession(connection, keepCommands: true);
        thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        thread.Start();
    }

    public ValueTask<T> WriteAsync<T>(Func<SqlSession, ValueTask<T>> work, Durability durability)
    {
        var item = new WriteItem<T>(work, durability);
        if (!queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteWriter));
        return new ValueTask<T>(item.Task);
    }

    private void Run()
    {
        var batch = new List<WriteItem>(MaxBatch);
        try
        {
            while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out WriteItem? item)) batch.Add(item);
                while (batch.Count > 0 && !TryCommit(batch))
                {
                    // TryCommit took the failed change out of the batch; the rest runs again.
                }
                batch.Clear();
            }
        }
        finally
        {
            ended.TrySetResult();
        }
    }

    /// <summary>
    /// Runs and commits the batch and completes its changes. When one change fails, rolls back, fails that change,
    /// removes it and returns false; when the transaction itself fails, fails every change.
    /// </summary>
    private bool TryCommit(List<WriteItem> batch)
    {
        int running = -1;
        try
        {
            SetSynchronous(batch.Exists(i => i.Durability == Durability.Full) ? Durability.Full : Durability.Normal);
            using (SqliteTransaction transaction = connection.BeginTransaction(deferred: false))
            {
                session.Transaction = transaction;
                for (running = 0; running < batch.Count; running++) Wait(batch[running].RunAsync(session));
                running = -1;
                transaction.Commit();
            }
        }
        catch (Exception e)
        {
            if (running < 0)
            {
                foreach (WriteItem item in batch) item.Fail(e);
                batch.Clear();
                return true;
            }
            batch[running].Fail(e);
            batch.RemoveAt(running);
            return false;
        }
        finally
        {
            session.Transaction = null;
        }
        foreach (WriteItem item in batch) item.Complete();
        return true;
    }

    /// <summary>SQLite's asynchronous calls finish before they return; anything else is waited for here.</summary>
    private static void Wait(ValueTask pending)
    {
        if (pending.IsCompletedSuccessfully) return;
        pending.AsTask().GetAwaiter().GetResult();
    }

    private void SetSynchronous(Durability durability)
    {
        if (synchronous == durability) return;
        session.Command(durability == Durability.Full ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL").ExecuteNonQuery();
        synchronous = durability;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await ended.Task.ConfigureAwait(false);
        session.DisposeCommands();
        await connection.DisposeAsync().ConfigureAwait(false);
    }
}
