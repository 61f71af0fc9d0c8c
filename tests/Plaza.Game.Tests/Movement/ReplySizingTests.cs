using Plaza.Game.Movement;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// The reply size the movement client asks for, on links simulated record by record at 30 records a second on a
/// clock of its own: what arrives decides, not how long the test takes.
/// </summary>
public sealed class ReplySizingTests
{
    private const int Hz = 30;
    private const int NaturalReply = 1000;
    private static readonly long Step = TimeSpan.TicksPerSecond / Hz;

    /// <summary>A link: whether the reply to a record, of the given size, arrives at the given tick.</summary>
    private delegate bool Link(long now, int bytes);

    /// <summary>A link: the round trip in ticks of the reply to a record of the given size sent at the given tick, or null if it is lost.</summary>
    private delegate long? TimedLink(long now, int bytes);

    /// <summary>What was asked at each record, whether its reply came, and its round trip (0 when lost).</summary>
    private sealed record Run(List<int> Asked, List<bool> Arrived, List<long> RoundTrips);

    private static Run Play(Link link, TimeSpan length) =>
        Play((now, bytes) => link(now, bytes) ? Step / 2 : null, length);

    private static Run Play(TimedLink link, TimeSpan length)
    {
        var sizing = new ReplySizing();
        var run = new Run([], [], []);
        var arriving = new PriorityQueue<(int Bytes, long RoundTrip), long>();
        long start = 638_000_000_000_000_000;
        for (long now = start; now < start + length.Ticks; now += Step)
        {
            // The replies that came since the last record, in the order they came.
            while (arriving.TryPeek(out var reply, out long at) && at <= now)
            {
                arriving.Dequeue();
                sizing.Answered(at, reply.Bytes, reply.RoundTrip);
            }
            sizing.Sent(now);
            int asked = sizing.Asked;
            int bytes = asked == 0 ? NaturalReply : Math.Min(asked, NaturalReply);
            long? roundTrip = link(now, bytes);
            if (roundTrip is { } rtt) arriving.Enqueue((bytes, rtt), now + rtt);
            run.Asked.Add(asked);
            run.Arrived.Add(roundTrip is not null);
            run.RoundTrips.Add(roundTrip ?? 0);
        }
        return run;
    }

    private static double Share<T>(List<T> values, Func<T, bool> match, int from = 0) =>
        values.Skip(from).Count(match) / (double)(values.Count - from);

    [Fact]
    public void A_clean_link_never_asks()
    {
        Run run = Play((_, _) => true, TimeSpan.FromMinutes(5));
        Assert.All(run.Asked, a => Assert.Equal(0, a));
    }

    [Fact]
    public void A_path_that_drops_large_replies_gets_small_ones_within_a_few_seconds_and_keeps_them()
    {
        // A 1,280-byte tunnel that drops ICMP: nothing over 600 bytes comes through.
        Run run = Play((_, bytes) => bytes <= 600, TimeSpan.FromMinutes(10));

        int first = run.Arrived.IndexOf(true);
        Assert.InRange(first, 0, 3 * Hz);
        Assert.Equal(ReplySizing.Small, run.Asked[first]);
        // Tries to grow back cost a little silence, ever more rarely.
        Assert.True(Share(run.Arrived, a => a, first) > 0.95, "replies arrived " + Share(run.Arrived, a => a, first));
    }

    [Fact]
    public void After_an_outage_the_relay_size_is_asked_for_again_once_replies_come_back()
    {
        // Ten seconds with no replies at all (a relay restarting), then a clean link.
        long start = 0;
        Run run = Play((now, _) =>
        {
            if (start == 0) start = now;
            return now - start > TimeSpan.FromSeconds(10).Ticks;
        }, TimeSpan.FromMinutes(3));

        Assert.Contains(run.Asked.Take(10 * Hz), a => a > 0);
        Assert.Equal(0, run.Asked[^1]);
    }

    [Fact]
    public void A_narrow_pipe_leads_to_replies_that_fit_it()
    {
        // 256 kbit/s with room for voice: about 20,000 bytes a second for replies, queued no deeper than 4,000.
        const double rate = 20_000.0 / TimeSpan.TicksPerSecond;
        double bucket = 4000;
        long last = 0;
        Run run = Play((now, bytes) =>
        {
            bucket = Math.Min(4000, bucket + (last == 0 ? 0 : (now - last) * rate));
            last = now;
            if (bucket < bytes) return false;
            bucket -= bytes;
            return true;
        }, TimeSpan.FromMinutes(5));

        int settled = run.Asked.Count - 60 * Hz;
        Assert.True(Share(run.Arrived, a => a, settled) > 0.9, "replies arrived " + Share(run.Arrived, a => a, settled));
        Assert.True(Share(run.Asked, a => a is > 0 and <= 700, settled) > 0.8, "asked " + string.Join(",", run.Asked.Skip(settled).Distinct()));
    }

    /// <summary>
    /// A pipe of 24,000 bytes a second for replies (256 kbit/s with room for voice) behind a buffer of <paramref name="bufferSeconds"/> at that rate
    /// (what does not fit is dropped), on a path of 40 ms round trip: the round trip of each reply, or null.
    /// </summary>
    private static TimedLink NarrowPipe(double bufferSeconds)
    {
        const double rate = 24_000.0 / TimeSpan.TicksPerSecond;
        long path = TimeSpan.FromMilliseconds(40).Ticks;
        long free = 0;
        return (now, bytes) =>
        {
            // When the pipe has sent everything queued before this reply.
            long queue = Math.Max(0, free - now);
            if (queue > bufferSeconds * TimeSpan.TicksPerSecond) return null;
            free = Math.Max(free, now) + (long)(bytes / rate);
            return path + queue + (long)(bytes / rate);
        };
    }

    [Theory]
    // A buffer that drops soon, and one so deep that it never drops and only delays.
    [InlineData(0.2)]
    [InlineData(10.0)]
    public void A_narrow_pipe_leads_to_replies_that_drain_its_queue(double bufferSeconds)
    {
        Run run = Play(NarrowPipe(bufferSeconds), TimeSpan.FromMinutes(5));

        // Within a few seconds the replies fit, and the queue behind them, which voice waits in too, has gone.
        int fitted = run.Asked.FindIndex(a => a is > 0 and <= 700);
        Assert.True(fitted is >= 0 and <= 6 * Hz, "asked " + string.Join(",", run.Asked.Where((_, i) => i % Hz == 0).Take(40)));
        long queued = TimeSpan.FromMilliseconds(40 + 50 + 50).Ticks;
        int settled = fitted + 2 * Hz;
        double drained = Share(run.RoundTrips, t => t > 0 && t < queued, settled);
        Assert.True(drained > 0.95, "replies came without a queue " + drained + " asked " + string.Join(",", run.Asked.Where((_, i) => i % Hz == 0).Take(300)) + " rtt " + string.Join(",", run.RoundTrips.Where((_, i) => i % Hz == 0).Take(300).Select(t => t / TimeSpan.TicksPerMillisecond)));
        // Tries to grow back end as the queue starts, before it holds voice long.
        Assert.True(run.RoundTrips.Skip(settled).Max() < TimeSpan.FromMilliseconds(400).Ticks,
            "the longest round trip, ms " + run.RoundTrips.Skip(settled).Max() / TimeSpan.TicksPerMillisecond);
    }

    [Theory]
    // A slow path, and a mobile one whose every datagram varies by ± 25 ms each way.
    [InlineData(300, 20)]
    [InlineData(100, 25)]
    public void A_path_that_is_slow_or_jittery_but_not_queued_keeps_the_relay_size(int roundTripMs, int jitterMs)
    {
        var random = new Random(7);
        Run run = Play((_, _) => TimeSpan.FromMilliseconds(roundTripMs + random.Next(-jitterMs, jitterMs) + random.Next(-jitterMs, jitterMs)).Ticks,
            TimeSpan.FromMinutes(10));
        Assert.All(run.Asked, a => Assert.Equal(0, a));
    }

    [Fact]
    public void Plain_loss_that_smaller_replies_do_not_cure_leaves_the_relay_its_size()
    {
        // One record in eight unanswered, whatever the size.
        int n = 0;
        Run run = Play((_, _) => n++ % 8 != 0, TimeSpan.FromMinutes(10));

        Assert.True(Share(run.Asked, a => a == 0) > 0.9, "asked the relay's own size " + Share(run.Asked, a => a == 0));
    }
}
