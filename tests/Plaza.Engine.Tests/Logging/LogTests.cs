/*
 * Tests two timing rules of Log, whose writer delivers lines to listeners apart from the calling
 * thread: Flush waits for a delivery in progress, and a listener added under constant load gets
 * the next line written. Both tests use events to see what a handler has received, and GUIDs to
 * tell their own lines from others.
 */
using Plaza.Engine.Logging;

namespace Plaza.Engine.Tests.Logging;

public sealed class LogTests
{
    [Fact]
    public void Flush_returns_only_once_the_line_being_handed_to_listeners_has_gone_through()
    {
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
            // Holds the delivery open so that Flush is called in the middle of it; a Flush
            // returning early would find delivered still false.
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
        // Once entered is set, the slow line is already with the handler, so an empty queue alone
        // would not prove it delivered.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(Log.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(Volatile.Read(ref delivered));
    }

    [Fact]
    public void A_listener_added_while_the_writer_never_runs_dry_gets_the_next_line()
    {
        Log.ToConsole = false;
        using var stop = new CancellationTokenSource();
        // A slow listener and a producer a little faster than it keep the writer's queue from ever emptying,
        // without filling it (a full queue would drop the marker itself).
        using IDisposable slow = Log.Listen(_ => Thread.SpinWait(2_000));
        var producer = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Log.Write("busy");
                Thread.SpinWait(1_000);
            }
        }) { IsBackground = true };
        producer.Start();
        try
        {
            // Lets the producer get the writer busy before the late listener subscribes.
            Thread.Sleep(100);
            string marker = "marker " + Guid.NewGuid();
            using var seen = new ManualResetEventSlim();
            using IDisposable late = Log.Listen(line => { if (line == marker) seen.Set(); });
            // Written just once, with no retry as in the warm-up loop, so a late pickup fails the
            // test.
            Log.Write(marker);
            Assert.True(seen.Wait(TimeSpan.FromSeconds(10)), "the listener added mid-batch never saw the line written after it");
        }
        finally
        {
            // Must precede the Join, since the producer loops until cancelled.
            stop.Cancel();
            producer.Join();
        }
    }
}
