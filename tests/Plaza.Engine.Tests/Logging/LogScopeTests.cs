/*
 * Checks which lines Log.ListenHere hands its listener while several threads write, with a
 * Log.Listen subscription as the control. Each line starts with a word for its writer and ends
 * with a fresh GUID, so both handlers can drop unrelated lines. Joins, an await and an event make
 * each writer finish before the flush, and only then are the queues compared.
 */
using System.Collections.Concurrent;
using System.Text;
using Plaza.Engine.Logging;

namespace Plaza.Engine.Tests.Logging;

/// <summary>A listener of its own flow's lines, beside other flows writing at the same time.</summary>
public sealed class LogScopeTests
{
    [Fact]
    public async Task A_listener_here_hears_its_flow_and_the_threads_it_starts_and_not_another_flow()
    {
        string tag = Guid.NewGuid().ToString("N");
        using var go = new ManualResetEventSlim();
        using var unscopedDone = new ManualResetEventSlim();
        // A thread started before the listener belongs to the flow as it was then.
        var other = new Thread(() =>
        {
            go.Wait();
            Log.Write("before " + tag);
        }) { IsBackground = true };
        other.Start();
        var heard = new ConcurrentQueue<string>();
        var all = new ConcurrentQueue<string>();
        using IDisposable everything = Log.Listen(l => { if (l.EndsWith(tag, StringComparison.Ordinal)) all.Enqueue(l); });

        using (IDisposable here = Log.ListenHere(l => { if (l.EndsWith(tag, StringComparison.Ordinal)) heard.Enqueue(l); }))
        {
            // Released only now, so "before" is written while the listener is active, by a thread
            // whose execution context was captured earlier.
            go.Set();
            other.Join();
            Log.Write("own " + tag);
            Log.WriteUtf8(Encoding.UTF8.GetBytes("bytes " + tag));
            var started = new Thread(() => Log.Write("thread " + tag)) { IsBackground = true };
            started.Start();
            started.Join();
            await Task.Run(() => Log.Write("task " + tag));
            // Unlike Task.Run, this call does not carry the caller's execution context to the pool
            // thread.
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                Log.Write("unscoped " + tag);
                unscopedDone.Set();
            }, null);
            Assert.True(unscopedDone.Wait(TimeSpan.FromSeconds(10)));
            using (Log.ListenHere(_ => { })) Log.Write("inner " + tag);
            Assert.True(Log.Flush(TimeSpan.FromSeconds(10)));
        }

        // Sorted, so arrival order is irrelevant, but a line delivered twice would still fail.
        Assert.Equal(["bytes", "inner", "own", "task", "thread"], heard.Select(l => l.Split(' ')[0]).Order());
        // The process's listener hears every line, whoever wrote it.
        Assert.Equal(["before", "bytes", "inner", "own", "task", "thread", "unscoped"], all.Select(l => l.Split(' ')[0]).Order());
    }
}
