using NAudio.Wave;

namespace Plaza.Bench.Voice;

/// <summary>
/// Silence with short clicks at known times, 0.73 s apart so that they fall at every place inside a quarter-second
/// voice block; and the finder of those clicks again in what was heard.
/// </summary>
internal static class ClickTrack
{
    public const int Rate = 44100;
    public const double First = 1.0;
    public const double Every = 0.73;
    private const double ClickSeconds = 0.004;
    private const float Threshold = 0.25f;

    /// <summary>When click <paramref name="i"/> starts, in seconds from the track's start.</summary>
    public static double At(int i) => First + i * Every;

    public static int Count(double seconds) => (int)Math.Floor((seconds - 0.5 - First) / Every) + 1;

    /// <summary>
    /// Sample n of the track as 16-bit sound at 44100 Hz: a click is one 250 Hz cycle at 0.6 of full scale, low enough
    /// to pass the microphone's reduction to 11020 Hz whole.
    /// </summary>
    public static short Sample(long n)
    {
        double t = n / (double)Rate;
        if (t < First) return 0;
        double into = (t - First) % Every;
        if (into >= ClickSeconds) return 0;
        return (short)((into < ClickSeconds / 2 ? 0.6 : -0.6) * 32767);
    }

    public static void Write(string path, double seconds)
    {
        using var w = new WaveFileWriter(path, new WaveFormat(Rate, 16, 1));
        long total = (long)(seconds * Rate);
        var bytes = new byte[2 * Rate];
        for (long n = 0; n < total;)
        {
            int k = (int)Math.Min(Rate, total - n);
            for (int i = 0; i < k; i++, n++)
            {
                short s = Sample(n);
                bytes[2 * i] = (byte)s;
                bytes[2 * i + 1] = (byte)(s >> 8);
            }
            w.Write(bytes, 0, 2 * k);
        }
    }

    /// <summary>Where sound starts after at least 0.4 s of quiet, in samples.</summary>
    public static List<long> Onsets(ReadOnlySpan<float> heard)
    {
        var onsets = new List<long>();
        long lastLoud = long.MinValue / 2;
        for (int i = 0; i < heard.Length; i++)
        {
            if (Math.Abs(heard[i]) < Threshold) continue;
            if (i - lastLoud > 0.4 * Rate) onsets.Add(i);
            lastLoud = i;
        }
        return onsets;
    }

    /// <summary>
    /// For each click spoken at the given UTC second, the delay to the first sound heard after it and before the next
    /// click; a click that was never heard (its block cut short by the next one) is left out.
    /// </summary>
    public static List<(double Spoken, double Delay)> Delays(IReadOnlyList<double> spoken, IReadOnlyList<double> heard)
    {
        var delays = new List<(double, double)>();
        int h = 0;
        foreach (double s in spoken)
        {
            while (h < heard.Count && heard[h] < s) h++;
            if (h < heard.Count && heard[h] - s < Every) delays.Add((s, heard[h] - s));
        }
        return delays;
    }
}
