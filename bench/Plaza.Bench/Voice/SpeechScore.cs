using NAudio.Wave;
using NAudio.Wave.SampleProviders;

namespace Plaza.Bench.Voice;

/// <summary>
/// An objective speech score of our own, on PESQ's 1 to 5 scale, for speech heard against the file spoken (no
/// PESQ library is to be had here). Both are cut into 23 ms frames every 10 ms at 11,025 Hz and each frame into
/// <see cref="Bands"/> mel bands from 100 Hz to 4 kHz, in dB against the signal's loud level (its 90th-percentile
/// frame), floored <see cref="FloorDb"/> below it, so the listener's gain counts for nothing. The heard sound is
/// aligned to the spoken by dynamic time warping (free start and end inside the heard window), so a changing delay
/// or a period left out moves nothing. A frame's distance is the log-spectral distance (the RMS of the band
/// differences, in dB), taken where the speech is active (within 35 dB of its loud level): a lost 60 ms, silence or
/// a drone against speech, counts for 25 to 40 dB in its frames, a codec's colouring for a few; they are gathered
/// as <see cref="Distance"/> says, and <see cref="Mos"/> maps that onto 1 to 4.5.
/// </summary>
internal static class SpeechScore
{
    public const int Rate = 11025;
    public const int Hop = Rate / 100;
    public const int Bands = 24;
    public const double FloorDb = 50;
    private const int FrameLength = 256;
    private const double ActiveDb = 35;
    private const double LowHz = 100;
    private const double HighHz = 4000;

    /// <summary>Frames in a run of the distance's first norm: 320 ms, as PESQ's intervals.</summary>
    public const int Interval = 32;

    /// <summary>What a step of the alignment that is not diagonal costs on top of its frame's distance.</summary>
    public const double StepDb = 2;

    /// <summary>The distance at which the score is 2.75, half way, and how fast it falls around there (see <see cref="Mos"/>).</summary>
    public const double MidDistance = 10;

    public const double Spread = 2;

    private static readonly double[][] filters = MelFilters();
    private static readonly double[] window = [.. Enumerable.Range(0, FrameLength).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameLength))];

    /// <summary>
    /// 1 + 3.5 / (1 + exp((d − <see cref="MidDistance"/>) / <see cref="Spread"/>)): 4.48 for a distance of 0 (PESQ's
    /// top is 4.5), 2.75 at 10 dB, 1.2 past 16 dB; the speech-score mode shows where the codec and its losses fall.
    /// </summary>
    public static double Mos(double distance) => 1 + 3.5 / (1 + Math.Exp((distance - MidDistance) / Spread));

    /// <summary>The first channel of a WAV file at <see cref="Rate"/>, resampled when it has another.</summary>
    public static float[] Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new WaveFileReader(stream);
        ISampleProvider samples = reader.ToSampleProvider();
        if (samples.WaveFormat.Channels > 1) samples = new StereoToMonoSampleProvider(samples) { LeftVolume = 1, RightVolume = 0 };
        if (samples.WaveFormat.SampleRate != Rate) samples = new WdlResamplingSampleProvider(samples, Rate);
        var all = new List<float>();
        var buffer = new float[Rate];
        int n;
        while ((n = samples.Read(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n));
        return [.. all];
    }

    /// <summary>The frames' band levels in dB against the loud level, floored; and whether each frame is active.</summary>
    public static (float[][] Levels, bool[] Active) Features(ReadOnlySpan<float> sound)
    {
        int frames = Math.Max(0, (sound.Length - FrameLength) / Hop + 1);
        var levels = new float[frames][];
        var energy = new double[frames];
        var re = new double[FrameLength];
        var im = new double[FrameLength];
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < FrameLength; i++)
            {
                re[i] = sound[f * Hop + i] * window[i];
                im[i] = 0;
            }
            Fft(re, im);
            levels[f] = new float[Bands];
            double total = 0;
            for (int b = 0; b < Bands; b++)
            {
                double power = 0;
                for (int k = 0; k < filters[b].Length; k++) power += filters[b][k] * (re[k] * re[k] + im[k] * im[k]);
                levels[f][b] = (float)(10 * Math.Log10(power + 1e-12));
                total += power;
            }
            energy[f] = 10 * Math.Log10(total + 1e-12);
        }
        double loud = frames == 0 ? 0 : energy.Order().ElementAt((int)(0.9 * (frames - 1)));
        var active = new bool[frames];
        for (int f = 0; f < frames; f++)
        {
            active[f] = energy[f] >= loud - ActiveDb;
            for (int b = 0; b < Bands; b++) levels[f][b] = (float)Math.Max(levels[f][b] - loud, -FloorDb);
        }
        return (levels, active);
    }

    /// <summary>
    /// The distance in dB of the best alignment of the whole of <paramref name="spoken"/> to a stretch of
    /// <paramref name="heard"/>: each active spoken frame's log-spectral distance to the heard frame it meets, taken
    /// over runs of <see cref="Interval"/> frames by their L6 norm (a dropout inside a run counts nearly as much as
    /// the whole run being bad, as a listener hears it) and over the runs by their L2 norm, as PESQ gathers its
    /// disturbances. A step that is not diagonal costs <see cref="StepDb"/> more, so the alignment follows a changing
    /// delay but does not wander round a gap.
    /// </summary>
    public static double Distance((float[][] Levels, bool[] Active) spoken, float[][] heard)
    {
        int n = spoken.Levels.Length, m = heard.Length;
        if (n == 0 || m == 0) return double.NaN;
        // The cost of the best path to each (i, j), and where it came from, to walk the path back.
        var cost = new double[n, m];
        var from = new byte[n, m];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < m; j++)
            {
                double d = Frame(spoken.Levels[i], heard[j]);
                // Free start anywhere in the heard window.
                double best = i == 0 ? 0 : double.PositiveInfinity;
                byte step = 0;
                if (i > 0 && j > 0 && cost[i - 1, j - 1] < best) (best, step) = (cost[i - 1, j - 1], 1);
                if (i > 0 && cost[i - 1, j] + StepDb < best) (best, step) = (cost[i - 1, j] + StepDb, 2);
                if (j > 0 && cost[i, j - 1] + StepDb < best) (best, step) = (cost[i, j - 1] + StepDb, 3);
                cost[i, j] = best + d;
                from[i, j] = step;
            }
        }
        int end = 0;
        for (int j = 1; j < m; j++)
            if (cost[n - 1, j] < cost[n - 1, end]) end = j;
        // Each active spoken frame's distance: the largest of the heard frames it met.
        var worst = new double[n];
        Array.Fill(worst, double.NaN);
        for (int i = n - 1, j = end; ;)
        {
            double d = Frame(spoken.Levels[i], heard[j]);
            if (double.IsNaN(worst[i]) || d > worst[i]) worst[i] = d;
            byte step = from[i, j];
            if (step == 0) break;
            if (step != 3) i--;
            if (step != 2) j--;
        }
        double runs = 0;
        int runCount = 0;
        for (int start = 0; start < n; start += Interval)
        {
            double sum = 0;
            int count = 0;
            for (int i = start; i < Math.Min(n, start + Interval); i++)
            {
                if (!spoken.Active[i] || double.IsNaN(worst[i])) continue;
                sum += Math.Pow(worst[i], 6);
                count++;
            }
            if (count < Interval / 4) continue;
            double run = Math.Pow(sum / count, 1.0 / 6);
            runs += run * run;
            runCount++;
        }
        return runCount == 0 ? double.NaN : Math.Sqrt(runs / runCount);
    }

    private static double Frame(float[] a, float[] b)
    {
        double s = 0;
        for (int k = 0; k < Bands; k++)
        {
            double d = a[k] - b[k];
            s += d * d;
        }
        return Math.Sqrt(s / Bands);
    }

    private static double[][] MelFilters()
    {
        static double Mel(double hz) => 2595 * Math.Log10(1 + hz / 700);
        static double Hz(double mel) => 700 * (Math.Pow(10, mel / 2595) - 1);
        var edges = Enumerable.Range(0, Bands + 2).Select(i => Hz(Mel(LowHz) + i * (Mel(HighHz) - Mel(LowHz)) / (Bands + 1))).ToArray();
        var result = new double[Bands][];
        for (int b = 0; b < Bands; b++)
        {
            result[b] = new double[FrameLength / 2 + 1];
            for (int k = 0; k <= FrameLength / 2; k++)
            {
                double hz = k * (double)Rate / FrameLength;
                double up = (hz - edges[b]) / (edges[b + 1] - edges[b]);
                double down = (edges[b + 2] - hz) / (edges[b + 2] - edges[b + 1]);
                result[b][k] = Math.Max(0, Math.Min(up, down));
            }
        }
        return result;
    }

    /// <summary>In-place radix-2 FFT of a power-of-two length.</summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int length = 2; length <= n; length <<= 1)
        {
            double angle = -2 * Math.PI / length;
            for (int i = 0; i < n; i += length)
            {
                for (int k = 0; k < length / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = i + k, b = i + k + length / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }
}
