/*
 * Checks that flushing the log waits for listeners as well as for the queue, using one slow
 * listener on the log's writer.
 */
using Plaza.Engine.Logging;

namespace Plaza.Engine.Tests.Logging;

public sealed class LogTests
{
    [Fact]
    public void Flush_returns_only_once_the_line_being_handed_to_listeners_has_gone_through()
    {
        // The log is static, so unique texts keep lines from elsewhere from matching.
        string warmUp = "warm-up " + Guid.NewGuid();
        string slow = "slow " + Guid.NewGuid();
        using var seenWarmUp = new ManualResetEventSlim();
        using var entered = new ManualResetEventSlim();
        bool delivered = false;
        using IDisposable subscription = Log.Listen(line =>
        {
            if (line == warmUp) seenWarmUp.Set();
            if (line != slow) return;
            entered.Set();
            // Holds delivery open, so a Flush that ignored running listeners would return before
            // the flag is set.
            Thread.Sleep(300);
            Volatile.Write(ref delivered, true);
        });
        // The writer takes up a new listener between batches.
        while (!seenWarmUp.IsSet)
        {
            Log.Write(warmUp);
            seenWarmUp.Wait(100);
        }

        Log.Write(slow);
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(Log.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(Volatile.Read(ref delivered));
    }
}
