using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Prometheus;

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

    // Past this many queued changes that nobody waits for, callers wait again, so the queue cannot outrun the disk.
    private const int MaxBehind = 1024;

    private readonly Channel<WriteItem> queue =
        Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection connection;
    private readonly SqlSession session;
    private readonly Thread thread;
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ILogger log;
    private readonly Action<Exception?> behindDone;
    private readonly Histogram commitSeconds;
    private Durability? synchronous;
    private int behind;
    private int pending;

    public SqliteWriter(SqliteConnection connection, ILogger log, Histogram commitSeconds)
    {
        this.connection = connection;
        this.log = log;
        this.commitSeconds = commitSeconds;
        behindDone = BehindDone;
        session = new SqlSession(connection, keepCommands: true);
        thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        thread.Start();
    }

    /// <summary>Changes queued or in the batch being committed.</summary>
    public int Pending => Volatile.Read(ref pending);

    public ValueTask<T> WriteAsync<T>(Func<SqlSession, ValueTask<T>> work, Durability durability)
    {
        var item = new WriteItem<T>(work, durability);
        Enqueue(item);
        return new ValueTask<T>(item.Task);
    }

    /// <summary>
    /// Queues a change that nobody waits for, unless too many such changes are still queued (then false). Changes
    /// queued later see it, since the queue runs in order. A failure is logged.
    /// </summary>
    public bool TryWriteBehind(Func<SqlSession, ValueTask> work, Durability durability)
    {
        if (Interlocked.Increment(ref behind) > MaxBehind)
        {
            Interlocked.Decrement(ref behind);
            return false;
        }
        try
        {
            Enqueue(new WriteBehindItem(work, durability, behindDone));
        }
        catch
        {
            Interlocked.Decrement(ref behind);
            throw;
        }
        return true;
    }

    private void Enqueue(WriteItem item)
    {
        // Counted before the writer can take it, so the depth never reads below zero.
        Interlocked.Increment(ref pending);
        if (queue.Writer.TryWrite(item)) return;
        Interlocked.Decrement(ref pending);
        throw new ObjectDisposedException(nameof(SqliteWriter));
    }

    private void BehindDone(Exception? failure)
    {
        Interlocked.Decrement(ref behind);
        if (failure is not null) log.LogError(failure, "A change that nobody waited for failed and is lost");
    }

    private void Run()
    {
        var batch = new List<WriteItem>(MaxBatch);
        try
        {
            while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out WriteItem? item)) batch.Add(item);
                int taken = batch.Count;
                while (batch.Count > 0 && !TryCommit(batch))
                {
                    // TryCommit took the failed change out of the batch; the rest runs again.
                }
                batch.Clear();
                Interlocked.Add(ref pending, -taken);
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
                long started = Stopwatch.GetTimestamp();
                transaction.Commit();
                commitSeconds.Observe(Stopwatch.GetElapsedTime(started).TotalSeconds);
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
