using NAudio.Wave;

namespace Plaza.Testing.NetworkPlay;

/// <summary>
/// How much of a talker's steady voice a listener heard: the share of 20 ms windows of the speaker file louder than
/// 0.1 RMS, from the first one heard or from a given time on.
/// </summary>
internal static class VoiceHeard
{
    public const int WindowsPerSecond = 50;
    private const double Loud = 0.1;

    /// <summary>The share over <paramref name="seconds"/> from the first loud window (or to the file's end); 0 when none is loud.</summary>
    public static double Share(ReadOnlySpan<float> sound, int rate, double seconds)
    {
        List<bool> loud = Windows(sound, rate);
        int first = loud.IndexOf(true);
        return first < 0 ? 0 : Share(loud, first, (int)(seconds * WindowsPerSecond));
    }

    /// <summary>The share over <paramref name="seconds"/> from <paramref name="from"/> seconds into the file (or to its end).</summary>
    public static double Share(ReadOnlySpan<float> sound, int rate, double from, double seconds) =>
        Share(Windows(sound, rate), (int)(from * WindowsPerSecond), (int)(seconds * WindowsPerSecond));

    private static double Share(List<bool> loud, int first, int windows)
    {
        int span = Math.Min(loud.Count - first, windows);
        return span <= 0 ? 0 : loud.Skip(first).Take(span).Count(x => x) / (double)span;
    }

    private static List<bool> Windows(ReadOnlySpan<float> sound, int rate)
    {
        int window = rate / WindowsPerSecond;
        var loud = new List<bool>();
        for (int at = 0; at + window <= sound.Length; at += window)
        {
            double sum = 0;
            foreach (float s in sound.Slice(at, window)) sum += s * s;
            loud.Add(Math.Sqrt(sum / window) > Loud);
        }
        return loud;
    }

    /// <summary>A 16-bit mono tone at 0.05 of full scale, the level of a voice at the microphone.</summary>
    public static void WriteTone(string path, int rate, float hertz, double seconds)
    {
        using var w = new WaveFileWriter(path, new WaveFormat(rate, 16, 1));
        for (long n = 0; n < (long)(seconds * rate); n++) w.WriteSample(0.05f * MathF.Sin(2f * MathF.PI * hertz * n / rate));
    }

    /// <summary>The first channel of a WAV file, also one that a program is still writing.</summary>
    public static float[] Read(string path, out int rate)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new WaveFileReader(stream);
        rate = r.WaveFormat.SampleRate;
        var all = new List<float>();
        float[]? frame;
        while ((frame = r.ReadNextSampleFrame()) is not null) all.Add(frame[0]);
        return [.. all];
    }
}
