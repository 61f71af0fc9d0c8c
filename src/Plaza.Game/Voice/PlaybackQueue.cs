namespace Plaza.Game.Voice;

/// <summary>
/// Received voice as one stream: blocks play one after another, never over each other. A talk spurt starts once its
/// first block has waited the target delay, which follows the 95th percentile of how late blocks arrive against the
/// spurt's earliest one. When the queue runs dry the sound fades out over <see cref="FadeSamples"/>, and the next
/// block, after the target delay counted from then, fades back in, so a gap never clicks and leaves slack behind. At most <see cref="MaxWaiting"/>
/// blocks wait; past that the oldest waiting one goes. When more than a block and <see cref="CatchUp"/> past the
/// target waits, stretches of silence are left out until the delay is back; when no silence has come to leave out
/// for <see cref="ScaleAfter"/> (continuous speech, a room's hiss), one pitch period of the sound is left out at a
/// time, cross-faded into the next (<see cref="Shorten"/>), at most one in <see cref="ScaleSpacing"/>, so the delay
/// comes back during speech too, at most a fifth faster than it was spoken. A run that resumes a second to
/// <see cref="ResumeWithin"/> after the last one (after an outage) begins at the target: the oldest of a backlog that
/// came at once are dropped. Times are seconds on the caller's clock.
/// </summary>
public sealed class PlaybackQueue
{
    public const int MaxWaiting = 8;

    /// <summary>The delay before any lateness has been measured.</summary>
    public const double InitialTarget = 0.08;

    /// <summary>Below this a frame's pick-up alone (33 ms at 30 frames a second) would run the queue dry.</summary>
    public const double MinTarget = 0.04;

    /// <summary>Above this a talker waits too long to be answered; later blocks then rebuffer instead.</summary>
    public const double MaxTarget = 0.40;

    /// <summary>Talk comes back this long after the last block has played out.</summary>
    public const double TalkBack = 1.0;

    /// <summary>5 ms at 11020 Hz: short enough to keep every syllable, long enough not to click.</summary>
    public const int FadeSamples = 55;

    /// <summary>How far past the target the delay may grow (a burst, a slow start) before silence is left out.</summary>
    public const double CatchUp = 0.02;

    /// <summary>Under this, at the listener's level (about -40 dBFS), a stretch counts as silence.</summary>
    public const float QuietLevel = 0.01f;

    /// <summary>
    /// A run that starts more than a second (a pause no talker makes mid-sentence) but less than this after the last
    /// one played out resumes a conversation the link broke off (an outage): the voice the relay held meanwhile
    /// comes at once, and what of it lies beyond the target is stale.
    /// </summary>
    public const double ResumeWithin = 10.0;

    /// <summary>How long the queue waits for silence to leave out before it shortens the sound itself.</summary>
    public const double ScaleAfter = 0.5;

    /// <summary>After a period left out, this many periods play whole: the sound plays at most a fifth faster.</summary>
    public const int ScaleSpacing = 4;

    /// <summary>2.5 ms (400 Hz) to 12 ms (83 Hz): the pitch periods of voices, at 11020 Hz.</summary>
    private const double MinPeriodSeconds = 0.0025;
    private const double MaxPeriodSeconds = 0.012;

    private const int LatenessWindow = 64;
    private const int LatenessWarmUp = 8;
    private const double SpurtGap = 1.0;

    private readonly int frequency;
    private readonly Queue<float[]> spare = new();
    private readonly Queue<Block> waiting = new();
    private readonly double[] lateness = new double[LatenessWindow];
    private readonly double[] sorted = new double[LatenessWindow];
    private readonly int minPeriod;
    private readonly int maxPeriod;
    private int soundSinceQuiet;
    private int playSinceShortened;
    private int latenessCount;
    private int latenessNext;
    private Block current;
    private int played;
    private bool playing;
    private int waitingSamples;
    private int lastBlock;
    private float gain;
    private bool ending;
    private double lastPlayedOut = double.NegativeInfinity;
    private double earliestTransit;
    private double media;
    private double lastArrival = double.NegativeInfinity;

    public PlaybackQueue(int frequency = Player.Frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        this.frequency = frequency;
        minPeriod = Math.Max(2, (int)(MinPeriodSeconds * frequency));
        maxPeriod = Math.Max(minPeriod, (int)(MaxPeriodSeconds * frequency));
        Target = InitialTarget;
    }

    /// <summary>The delay a spurt's first block waits before it plays, in seconds.</summary>
    public double Target { get; private set; }

    /// <summary>Blocks waiting to play, the one playing not counted.</summary>
    public int WaitingCount => waiting.Count;

    /// <summary>Blocks dropped unplayed: <see cref="MaxWaiting"/> were already waiting, or they were stale at a resume.</summary>
    public long Dropped { get; private set; }

    /// <summary>Samples of silence left out to bring the delay back to its target.</summary>
    public long Skipped { get; private set; }

    /// <summary>Samples of sound left out (pitch periods) to bring the delay back to its target.</summary>
    public long Shortened { get; private set; }

    /// <summary>Seconds of sound waiting, the rest of the block playing included: the delay the queue adds now.</summary>
    public double Backlog => (waitingSamples + (playing ? current.Length - played : 0)) / (double)frequency;

    /// <summary>Whether a block waits or plays.</summary>
    public bool Active => playing || waiting.Count > 0;

    /// <summary>Whether talk is held back at <paramref name="now"/>: voice waits or plays, or played out under a second ago.</summary>
    public bool HoldsTalk(double now) => Active || now - lastPlayedOut < TalkBack;

    /// <summary>Takes a block that arrived at <paramref name="now"/>; its samples are copied.</summary>
    public void Push(double now, ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return;
        Measure(now, samples.Length);
        if (waiting.Count >= MaxWaiting) DropOldest();
        float[] copy = spare.Count > 0 && spare.Peek().Length >= samples.Length ? spare.Dequeue() : new float[Math.Max(samples.Length, Player.BlockSamples)];
        samples.CopyTo(copy);
        waiting.Enqueue(new Block(copy, samples.Length, now));
        waitingSamples += samples.Length;
        lastBlock = samples.Length;
    }

    /// <summary>
    /// Fills <paramref name="output"/> with what plays from <paramref name="now"/> on (the time of its first sample),
    /// silence where nothing does.
    /// </summary>
    public void Read(double now, Span<float> output)
    {
        output.Clear();
        int i = 0;
        while (i < output.Length)
        {
            if (!playing)
            {
                if (waiting.Count == 0) return;
                // How long the queue was dry before voice came again.
                if (waiting.Peek().Arrival - lastPlayedOut is >= SpurtGap and < ResumeWithin) DropStale();
                // The spurt starts when its first block has waited the target delay, perhaps inside this output.
                double start = Math.Max(waiting.Peek().Arrival, lastPlayedOut) + Target;
                int offset = (int)Math.Ceiling((start - now) * frequency);
                if (offset >= output.Length) return;
                i = Math.Max(i, offset);
                Next();
                gain = 0f;
                continue;
            }
            int left = current.Length - played;
            int n = Math.Min(left, output.Length - i);
            if (waitingSamples + left > (Target + CatchUp) * frequency + lastBlock)
            {
                // Behind: 5 ms of silence at a time is left out until the delay is back near its target.
                if (Quiet(current.Samples.AsSpan(played, Math.Min(left, FadeSamples))))
                {
                    int skip = Math.Min(left, FadeSamples);
                    played += skip;
                    Skipped += skip;
                    soundSinceQuiet = 0;
                    if (played < current.Length) continue;
                    n = 0;
                }
                else if (soundSinceQuiet >= ScaleAfter * frequency && playSinceShortened >= 0 && Shorten())
                {
                    continue;
                }
                n = Math.Min(n, FadeSamples);
            }
            else soundSinceQuiet = 0;
            current.Samples.AsSpan(played, n).CopyTo(output[i..]);
            Shape(output.Slice(i, n));
            played += n;
            soundSinceQuiet += n;
            playSinceShortened += n;
            i += n;
            if (played < current.Length) continue;
            spare.Enqueue(current.Samples);
            if (waiting.Count > 0 && !ending)
            {
                Next();
                continue;
            }
            // Dry: the last sample has played out; the next block waits the target delay again.
            playing = false;
            ending = false;
            lastPlayedOut = now + i / (double)frequency;
        }
    }

    /// <summary>
    /// The fade: the gain climbs to full over <see cref="FadeSamples"/> from wherever it is, and follows the end of
    /// the last waiting block down to nothing, so a stop, a restart or a block that comes during the fade never jumps.
    /// </summary>
    private void Shape(Span<float> span)
    {
        const float step = 1f / FadeSamples;
        for (int k = 0; k < span.Length; k++)
        {
            int fromEnd = current.Length - (played + k);
            // Once the fade out has begun it runs to its end, and what comes next waits the target delay again.
            ending |= waiting.Count == 0 && fromEnd <= FadeSamples;
            float ceiling = ending ? (fromEnd - 1) * step : 1f;
            gain = Math.Min(ceiling, gain + step);
            span[k] *= gain;
        }
    }

    /// <summary>
    /// Leaves one pitch period of the playing block out: of the two periods from the play position, the first fades
    /// into the second, which takes the place of both. Where the sound repeats itself (a voiced sound, a tone) that is
    /// the same sound a period shorter; where it does not (hiss, a consonant) it is a 2.5 to 12 ms cross-fade of
    /// like sounds. The period is the lag of best likeness between the two. False when too little of the block is left.
    /// </summary>
    private bool Shorten()
    {
        int left = current.Length - played;
        int longest = Math.Min(maxPeriod, left / 2);
        if (longest < minPeriod) return false;
        Span<float> s = current.Samples.AsSpan(played, 2 * longest);
        int period = minPeriod;
        double best = double.NegativeInfinity;
        for (int lag = minPeriod; lag <= longest; lag++)
        {
            double cross = 0, energy = 0, energyLag = 0;
            for (int k = 0; k < lag; k++)
            {
                cross += s[k] * s[k + lag];
                energy += s[k] * s[k];
                energyLag += s[k + lag] * s[k + lag];
            }
            double likeness = cross / Math.Sqrt(energy * energyLag + 1e-12);
            if (likeness > best)
            {
                best = likeness;
                period = lag;
            }
        }
        for (int k = 0; k < period; k++)
        {
            float w = (k + 0.5f) / period;
            s[period + k] = s[k] * (1 - w) + s[period + k] * w;
        }
        played += period;
        Shortened += period;
        playSinceShortened = -ScaleSpacing * period;
        return true;
    }

    /// <summary>
    /// Drops the oldest waiting blocks while the target's worth waits without them: the run starts at the low end
    /// of the slack that the catch-up leaves, not at its top. The target is then measured anew.
    /// </summary>
    private void DropStale()
    {
        while (waiting.Count > 1 && waitingSamples - waiting.Peek().Length >= Target * frequency) DropOldest();
        // What came late through the outage (the relay's store, a talker's quarter-second blocks meanwhile) says
        // nothing of the link from now on: the lateness is learnt afresh.
        latenessCount = 0;
        latenessNext = 0;
    }

    private void DropOldest()
    {
        Block oldest = waiting.Dequeue();
        waitingSamples -= oldest.Length;
        spare.Enqueue(oldest.Samples);
        Dropped++;
    }

    private static bool Quiet(ReadOnlySpan<float> samples)
    {
        foreach (float v in samples)
            if (MathF.Abs(v) >= QuietLevel) return false;
        return true;
    }

    private void Next()
    {
        current = waiting.Dequeue();
        waitingSamples -= current.Length;
        played = 0;
        playing = true;
    }

    /// <summary>
    /// How late this block came against the earliest of its spurt, given the sound that came before it. A block
    /// that finds the queue dry is counted, then taken as on time, so that a lost block is counted once and not
    /// against every block after it. A second without blocks ends the spurt: the talker had stopped.
    /// </summary>
    private void Measure(double now, int samples)
    {
        if (now - lastArrival > SpurtGap)
        {
            media = 0;
            earliestTransit = now;
        }
        lastArrival = now;
        double transit = now - media;
        earliestTransit = Math.Min(earliestTransit, transit);
        lateness[latenessNext] = transit - earliestTransit;
        latenessNext = (latenessNext + 1) % LatenessWindow;
        if (latenessCount < LatenessWindow) latenessCount++;
        if (!Active) earliestTransit = transit;
        media += samples / (double)frequency;
        Target = Math.Clamp(Percentile95(), MinTarget, MaxTarget);
    }

    private double Percentile95()
    {
        lateness.AsSpan(0, latenessCount).CopyTo(sorted);
        Span<double> span = sorted.AsSpan(0, latenessCount);
        span.Sort();
        double p95 = span[(int)Math.Ceiling(0.95 * latenessCount) - 1];
        // Until enough blocks have come, the worst seen so far, and never under the start value.
        return latenessCount < LatenessWarmUp ? Math.Max(InitialTarget, span[^1]) : p95;
    }

    private readonly record struct Block(float[] Samples, int Length, double Arrival);
}
