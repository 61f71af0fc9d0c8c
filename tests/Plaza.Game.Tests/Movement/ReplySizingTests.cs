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

    private sealed record Run(List<int> Asked, List<bool> Arrived);

    private static Run Play(Link link, TimeSpan length)
    {
        var sizing = new ReplySizing();
        var run = new Run([], []);
        long start = 638_000_000_000_000_000;
        for (long now = start; now < start + length.Ticks; now += Step)
        {
            sizing.Sent(now);
            int asked = sizing.Asked;
            int bytes = asked == 0 ? NaturalReply : Math.Min(asked, NaturalReply);
            bool arrived = link(now, bytes);
            if (arrived) sizing.Answered(now + Step / 2, bytes);
            run.Asked.Add(asked);
            run.Arrived.Add(arrived);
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

    [Fact]
    public void Plain_loss_that_smaller_replies_do_not_cure_leaves_the_relay_its_size()
    {
        // One record in eight unanswered, whatever the size.
        int n = 0;
        Run run = Play((_, _) => n++ % 8 != 0, TimeSpan.FromMinutes(10));

        Assert.True(Share(run.Asked, a => a == 0) > 0.9, "asked the relay's own size " + Share(run.Asked, a => a == 0));
    }
}
