using Plaza.Game.Voice;

namespace Plaza.Game.Tests.Voice;

/// <summary>
/// The playback queue on a manual clock: blocks pushed at given times, the stream read a frame at a time as a host
/// pulls it. The talker's sound is a slow wave that never reaches zero, so silence, a cut and a click all show.
/// </summary>
public sealed class PlaybackQueueTests
{
    private const int Rate = Player.Frequency;
    private const int Frame = 367;

    /// <summary>The largest step between two samples of the talker's wave, plus the fade's own step on top.</summary>
    private const float SmoothStep = 0.03f;

    public static TheoryData<string, int, double[]> Arrivals()
    {
        var data = new TheoryData<string, int, double[]>();
        foreach (int block in new[] { Player.BlockSamples, 661 })
        {
            data.Add("steady", block, [0, 1, 2, 3, 4, 5, 6, 7]);
            data.Add("jittered", block, [0, 1.3, 1.9, 3.4, 4.1, 4.8, 6.45, 7]);
            data.Add("burst of 4", block, [0, 1, 5, 5, 5, 5, 6, 7]);
            data.Add("reordered", block, [0, 1, 2.2, 2.1, 4, 5, 6, 7]);
            data.Add("one lost", block, [0, 1, 3, 4, 5, 6, 7]);
            data.Add("a 2 s gap", block, [0, 1, 2, 2 + 2.0 * Rate / block, 3 + 2.0 * Rate / block]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Every_sample_that_arrived_plays_once_in_arrival_order_or_is_left_out_of_a_backlog_and_no_gap_clicks(string pattern, int block, double[] periods)
    {
        var queue = new PlaybackQueue();
        double period = block / (double)Rate;
        var pushes = periods.Select((p, i) => (at: p * period, index: i)).OrderBy(a => a.at).ToList();
        var expected = new List<float>();
        var output = new List<float>();
        var frame = new float[Frame];
        double now = 0;
        int next = 0;
        double end = pushes[^1].at + 2.0;
        while (now < end)
        {
            // Blocks that arrived by this frame are taken before it is mixed, as the frame loop does.
            while (next < pushes.Count && pushes[next].at <= now)
            {
                float[] samples = Wave(pushes[next].index * block, block);
                queue.Push(pushes[next].at, samples);
                expected.AddRange(samples);
                next++;
            }
            queue.Read(now, frame);
            output.AddRange(frame);
            now += Frame / (double)Rate;
        }

        Assert.False(queue.Active, pattern);
        Assert.Equal(0, queue.Dropped);
        // Runs of sound between silences, in order; each run's very last sample fades to nothing.
        int played = 0, changed = 0, runs = 0;
        bool inRun = false;
        foreach (float v in output)
        {
            if (v == 0f)
            {
                if (inRun) played++;
                inRun = false;
                continue;
            }
            if (!inRun) runs++;
            inRun = true;
            float was = expected[Math.Min(played++, expected.Count - 1)];
            if (queue.Shortened == 0) Assert.InRange(v, 0f, was + 1e-6f);
            if (v != was) changed++;
        }
        // Only a burst leaves a backlog without silence in it, which the queue works off by leaving periods out.
        if (queue.Shortened > 0) Assert.StartsWith("burst", pattern);
        Assert.Equal(expected.Count, played + queue.Shortened);
        if (queue.Shortened == 0) Assert.True(changed <= 2 * PlaybackQueue.FadeSamples * runs, pattern + ": " + changed + " samples faded in " + runs + " runs");
        for (int i = 1; i < output.Count; i++)
            Assert.True(Math.Abs(output[i] - output[i - 1]) <= SmoothStep, pattern + ": a step of " + (output[i] - output[i - 1]) + " at sample " + i);
        // The first sound waits the start delay after the first block came.
        int first = output.FindIndex(v => v != 0f);
        Assert.InRange(first, (int)(PlaybackQueue.InitialTarget * Rate), (int)(PlaybackQueue.InitialTarget * Rate) + 1);
    }

    [Theory]
    [InlineData(0.0, PlaybackQueue.MinTarget, PlaybackQueue.MinTarget)]
    [InlineData(0.15, 0.13, 0.15)]
    [InlineData(0.30, 0.26, 0.30)]
    [InlineData(1.00, PlaybackQueue.MaxTarget, PlaybackQueue.MaxTarget)]
    public void The_target_delay_follows_the_95th_percentile_of_lateness_within_its_bounds(double spread, double low, double high)
    {
        var queue = new PlaybackQueue();
        Assert.Equal(PlaybackQueue.InitialTarget, queue.Target);
        var random = new Random(7);
        var block = new float[661];
        double period = block.Length / (double)Rate;
        var frame = new float[Frame];
        double now = 0;
        for (int i = 0; i < 200; i++)
        {
            double at = i * period + random.NextDouble() * spread;
            while (now < at)
            {
                queue.Read(now, frame);
                now += Frame / (double)Rate;
            }
            Array.Fill(block, 0.1f);
            queue.Push(Math.Max(at, now), block);
        }
        Assert.InRange(queue.Target, low, high);
    }

    [Fact]
    public void At_most_eight_blocks_wait_and_the_oldest_go_first()
    {
        var queue = new PlaybackQueue();
        for (int i = 0; i < 10; i++) queue.Push(0, Enumerable.Repeat((i + 1) / 100f, 100).ToArray());
        Assert.Equal(PlaybackQueue.MaxWaiting, queue.WaitingCount);
        Assert.Equal(2, queue.Dropped);
        var output = new float[Rate];
        queue.Read(0, output);
        float[] levels = output.Where(v => v != 0f).Select(v => MathF.Round(v * 100f) / 100f).Where(v => v >= 0.03f).Distinct().ToArray();
        Assert.Equal([0.03f, 0.04f, 0.05f, 0.06f, 0.07f, 0.08f, 0.09f, 0.1f], levels);
    }

    [Fact]
    public void Talk_is_held_while_voice_waits_or_plays_and_for_a_second_after_it_played_out()
    {
        var queue = new PlaybackQueue();
        Assert.False(queue.HoldsTalk(0));
        queue.Push(0, Wave(0, Player.BlockSamples));
        Assert.True(queue.HoldsTalk(0));
        var frame = new float[Frame];
        double now = 0;
        while (queue.Active)
        {
            queue.Read(now, frame);
            now += Frame / (double)Rate;
        }
        double playedOut = PlaybackQueue.InitialTarget + Player.BlockSamples / (double)Rate;
        Assert.True(queue.HoldsTalk(playedOut + PlaybackQueue.TalkBack - 0.01));
        Assert.False(queue.HoldsTalk(playedOut + PlaybackQueue.TalkBack + 0.01));
    }

    [Fact]
    public void A_backlog_is_worked_off_in_the_silences_and_every_sound_still_plays()
    {
        var queue = new PlaybackQueue();
        var frame = new float[Frame];
        // Half a second of talk comes at once (a slow start), then a block every 60 ms: talk and silence in turns.
        const int block = 661;
        var sounds = new List<float>();
        var output = new List<float>();
        double now = 0;
        int sent = 0;
        for (int step = 0; step < 400; step++)
        {
            double due = sent < 8 ? 0 : (sent - 8) * block / (double)Rate + 0.5;
            while (due <= now && sent < 40)
            {
                float[] samples = sent % 2 == 0 ? Bump(block) : new float[block];
                queue.Push(now, samples);
                sounds.AddRange(samples.Where(v => v != 0f));
                sent++;
                due = sent < 8 ? 0 : (sent - 8) * block / (double)Rate + 0.5;
            }
            queue.Read(now, frame);
            output.AddRange(frame);
            now += Frame / (double)Rate;
        }
        Assert.True(queue.Skipped > 0.2 * Rate, "silence left out: " + queue.Skipped);
        // Every sound sample plays but those faded at the edges of the sound.
        int heard = output.Count(v => v != 0f);
        Assert.InRange(heard, sounds.Count - 20 * 2 * PlaybackQueue.FadeSamples, sounds.Count);
        for (int i = 1; i < output.Count; i++) Assert.True(Math.Abs(output[i] - output[i - 1]) <= SmoothStep, "a step at sample " + i);
    }

    [Theory]
    [InlineData("tone", 0.3f, 0f)]
    [InlineData("tone over hiss", 0.3f, 0.02f)]
    [InlineData("hiss alone", 0f, 0.03f)]
    public void A_backlog_during_sound_without_silence_comes_back_to_the_target_within_a_few_seconds(string sound, float tone, float hiss)
    {
        var queue = new PlaybackQueue();
        var random = new Random(3);
        var frame = new float[Frame];
        const int block = 661;
        double period = block / (double)Rate;
        // An outage's worth of voice comes at once (the relay held it), then a block every 60 ms, without a pause.
        double now = 0, backAt = double.NaN;
        int sent = 0;
        float last = float.NaN, steepest = 0;
        while (now < 8)
        {
            while (sent < 8 || (sent - 8) * period <= now - 0.5)
            {
                var samples = new float[block];
                for (int k = 0; k < block; k++)
                    samples[k] = tone * MathF.Sin(2f * MathF.PI * 180f * (sent * block + k) / Rate) + hiss * (2 * random.NextSingle() - 1);
                queue.Push(now, samples);
                sent++;
            }
            queue.Read(now, frame);
            if (now > 0.2)
            {
                foreach (float v in frame)
                {
                    if (!float.IsNaN(last)) steepest = Math.Max(steepest, Math.Abs(v - last));
                    last = v;
                }
            }
            now += Frame / (double)Rate;
            if (double.IsNaN(backAt) && now > 1 && queue.Backlog <= queue.Target + PlaybackQueue.CatchUp + period) backAt = now;
        }
        Assert.True(queue.Shortened > 0.25 * Rate, sound + ": sound left out: " + queue.Shortened);
        // No silence to leave out; at most the odd quiet sample at the end of a block.
        Assert.True(queue.Skipped < 0.01 * Rate, sound + ": silence left out: " + queue.Skipped);
        // Back at the target within a few seconds of the backlog, and it stays there.
        Assert.InRange(backAt, 1, 4);
        Assert.InRange(queue.Backlog, 0, queue.Target + PlaybackQueue.CatchUp + period);
        // The tone never jumps: a period left out fades into the next; a step stays that of the tone itself.
        float toneStep = tone * 2f * MathF.PI * 180f / Rate;
        if (tone > 0) Assert.True(steepest <= 1.3f * toneStep + 4 * hiss, sound + ": a step of " + steepest);
    }

    [Fact]
    public void Voice_held_through_an_outage_resumes_at_the_target_and_a_first_start_keeps_it_all()
    {
        var queue = new PlaybackQueue();
        var frame = new float[Frame];
        const int block = 661;
        double period = block / (double)Rate;
        double now = 0;
        void Play(double until)
        {
            for (; now < until; now += Frame / (double)Rate) queue.Read(now, frame);
        }
        // A slow start: half a second at once, all of it kept.
        for (int i = 0; i < 8; i++) queue.Push(0, Wave(i * block, block));
        Play(0.1);
        Assert.Equal(0, queue.Dropped);
        Assert.InRange(queue.Backlog, 0.35, 0.48);
        // Talk on, then 3 s without anything; the relay's store comes at once.
        for (int i = 8; i < 40; i++)
        {
            Play((i - 8) * period + 0.1);
            queue.Push(now, Wave(i * block, block));
        }
        Play(now + 3);
        Assert.False(queue.Active);
        for (int i = 0; i < 8; i++) queue.Push(now, Wave(i * block, block));
        Play(now + 0.01);
        // What waits is at most the target, the catch-up and a block past what the run starts with.
        Assert.InRange(queue.Backlog, 0, queue.Target + PlaybackQueue.CatchUp + 2 * period);
        Assert.InRange(queue.Dropped, 4, 7);
    }

    /// <summary>A word: a swell from silence and back, as smooth as a voice.</summary>
    private static float[] Bump(int count) =>
        [.. Enumerable.Range(0, count).Select(k => 0.4f * MathF.Sin(MathF.PI * k / count))];

    /// <summary>The talker's sound from sample <paramref name="start"/> on: a slow wave between 0.1 and 0.5.</summary>
    private static float[] Wave(int start, int count)
    {
        var samples = new float[count];
        for (int i = 0; i < count; i++) samples[i] = 0.3f + 0.2f * MathF.Sin(2f * MathF.PI * 100f * (start + i) / Rate);
        return samples;
    }
}
