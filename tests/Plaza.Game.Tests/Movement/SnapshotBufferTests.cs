using System.Numerics;
using Plaza.Game.Movement;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// A remote player walks along x at 2.7 units a second and sends 30 records a second; its records arrive after
/// 80 ms in several patterns. A 60 Hz frame loop on a manual clock adds what has arrived and shows the buffer's
/// position. No sockets.
/// </summary>
public sealed class SnapshotBufferTests
{
    private const double Speed = 2.7;
    private const double Latency = 0.08;
    private const double Frame = 1.0 / 60;
    private const double Length = 4.0;

    public static TheoryData<string, double, double> Patterns => new()
    {
        // pattern, largest step between two frames, largest error against the path shown at a steady delay
        { "steady", 2 * Speed * Frame, 0.03 },
        { "jittered", 2 * Speed * Frame, 0.15 },
        { "reordered", 2 * Speed * Frame, 0.06 },
        { "two lost", 2 * Speed * Frame, 0.06 },
        { "1 s gap", 0.4, 0.12 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Shows_an_even_walk_whatever_the_arrivals(string pattern, double largestStep, double largestError)
    {
        List<(double At, Vector3 Position)> arrivals = Arrivals(pattern);
        var buffer = new SnapshotBuffer();
        int next = 0;
        Vector3? before = null;
        double worstStep = 0;
        var lags = new List<double>();
        for (double now = 0; now < Length + 0.5; now += Frame)
        {
            for (; next < arrivals.Count && arrivals[next].At <= now; next++) buffer.Add(arrivals[next].Position, Ticks(arrivals[next].At));
            if (!buffer.HasPosition) continue;
            Vector3 shown = buffer.Sample(Ticks(now));
            Assert.Equal(0f, shown.Y);
            if (before is { } b) worstStep = Math.Max(worstStep, Vector3.Distance(b, shown));
            before = shown;
            // How far in the past the avatar is: the walker was at shown.X that long ago.
            if (now > 1.0 && now < Length && Settled(pattern, now)) lags.Add(now - shown.X / Speed);
        }
        lags.Sort();
        double lag = lags[lags.Count / 2];
        double worstError = Speed * lags.Max(l => Math.Abs(l - lag));
        Assert.True(worstStep <= largestStep, $"a step of {worstStep:0.000} units between two frames ({pattern})");
        Assert.True(worstError <= largestError, $"{worstError:0.000} units off the path shown {lag * 1000:0} ms late ({pattern})");
        Assert.InRange(lag, Latency, Latency + SnapshotBuffer.MaxDelay);
        Assert.InRange(buffer.Delay, SnapshotBuffer.MinDelay, SnapshotBuffer.MaxDelay);
    }

    [Fact]
    public void A_gap_holds_the_avatar_near_its_last_position_and_the_records_after_it_bring_it_back()
    {
        var buffer = new SnapshotBuffer();
        foreach ((double at, Vector3 p) in Arrivals("1 s gap").Where(a => a.At < 1.5)) buffer.Add(p, Ticks(at));
        Vector3 held = Vector3.Zero;
        for (double now = 1.0; now < 2.0; now += Frame) held = buffer.Sample(Ticks(now));
        double lastKnown = Speed * 29 / 30;
        Assert.InRange(held.X, lastKnown - 0.3, lastKnown + Speed * SnapshotBuffer.MaxExtrapolation + 0.05);
        Assert.Equal(held, buffer.Sample(Ticks(2.0)));
    }

    [Theory]
    // what changes where the walker stops: the heading, the emote (a sit), the face, the faced id
    [InlineData(90f, 0, 0, 0)]
    [InlineData(0f, 5, 0, 0)]
    [InlineData(0f, 0, 3, 0)]
    [InlineData(0f, 0, 0, 42)]
    [InlineData(180f, 5, 2, 42)]
    public void Heading_emote_face_and_faced_id_change_on_the_screen_where_the_body_stops_not_before(float heading, int mvt, int face, int front)
    {
        // A walker along x that stops after one second and, standing there, turns, sits, makes a face or faces someone.
        var walking = new RecordState(0f, 0, 0, 0);
        var stopped = new RecordState(heading, mvt, face, front);
        var buffer = new SnapshotBuffer();
        float stopX = (float)Speed;
        double firstShown = double.NaN;
        for (double now = 0; now < 2.5; now += Frame)
        {
            double sent = Math.Floor((now - Latency) * 30) / 30;
            if (sent >= 0)
            {
                bool stop = sent >= 1.0;
                buffer.Add(new Vector3(stop ? stopX : (float)(Speed * sent), 0, 0), Ticks(now), stop ? stopped : walking);
            }
            if (!buffer.HasPosition) continue;
            Vector3 shown = buffer.Sample(Ticks(now));
            RecordState state = buffer.State;
            Assert.True(state == walking || state == stopped, $"{state} at {now:0.000} s");
            if (state == stopped)
            {
                if (double.IsNaN(firstShown)) firstShown = now;
                Assert.True(shown.X >= stopX - 0.1f, $"{state} shown at x = {shown.X:0.00}, short of {stopX:0.00}, {now:0.000} s");
            }
            else if (now > 2.0) Assert.Fail("the change never showed");
        }
        Assert.Equal(stopped, buffer.State);
        // Shown from the past like the position, never as soon as the newest record says it.
        Assert.InRange(firstShown, 1.0 + Latency + SnapshotBuffer.MinDelay, 1.0 + Latency + SnapshotBuffer.MaxDelay + Frame);
    }

    [Fact]
    public void A_walker_who_stops_is_shown_where_it_stopped_though_the_avatar_was_carried_on()
    {
        var buffer = new SnapshotBuffer();
        var stop = new Vector3((float)(Speed * 1.0), 0, 0);
        for (double now = 0; now < 3.0; now += Frame)
        {
            // Every reply carries the walker's latest record; it stops after one second.
            double sent = Math.Min(Math.Floor((now - Latency) * 30) / 30, 1.0);
            if (sent >= 0) buffer.Add(new Vector3((float)(Speed * sent), 0, 0), Ticks(now));
            buffer.Sample(Ticks(now));
        }
        Assert.Equal(stop.X, buffer.Sample(Ticks(3.0)).X, 3);
    }

    [Fact]
    public void The_delay_grows_with_the_arrival_jitter_within_its_bounds()
    {
        var steady = new SnapshotBuffer();
        var jittered = new SnapshotBuffer();
        var random = new Random(7);
        var late = new List<(double At, Vector3 Position)>();
        for (int k = 0; k < 300; k++)
        {
            var p = new Vector3((float)(k * Speed / 30), 0, 0);
            steady.Add(p, Ticks(k / 30.0));
            late.Add((k / 30.0 + random.NextDouble() * 0.06, p));
        }
        foreach ((double at, Vector3 p) in late.OrderBy(a => a.At)) jittered.Add(p, Ticks(at));
        Assert.Equal(SnapshotBuffer.MinDelay, steady.TargetDelay, 3);
        Assert.InRange(jittered.TargetDelay, 0.08, SnapshotBuffer.MaxDelay);
    }

    /// <summary>The records in order of arrival: (arrival time in seconds, position sent).</summary>
    private static List<(double At, Vector3 Position)> Arrivals(string pattern)
    {
        var random = new Random(20);
        var list = new List<(double, Vector3)>();
        for (int k = 0; k / 30.0 < Length; k++)
        {
            double sent = k / 30.0;
            var position = new Vector3((float)(Speed * sent), 0, 0);
            double at = sent + Latency;
            switch (pattern)
            {
                case "jittered":
                    at += (random.NextDouble() - 0.5) * 0.03;
                    break;
                case "reordered" when k % 10 == 5:
                    at += 1.5 / 30; // overtaken by the next record
                    break;
                case "two lost" when k is 40 or 41 or 80 or 81:
                case "1 s gap" when sent is >= 1.0 and < 2.0:
                    continue;
            }
            list.Add((at, position));
        }
        return list.OrderBy(a => a.Item1).ToList();
    }

    /// <summary>After a gap the avatar slides back onto the path: not measured until it has.</summary>
    private static bool Settled(string pattern, double now) => pattern != "1 s gap" || now is < 1.0 + Latency or > 2.8;

    private static long Ticks(double seconds) => (long)(seconds * TimeSpan.TicksPerSecond);
}
