using NAudio.Wave;

namespace Plaza.Testing.NetworkPlay;

/// <summary>
/// How much of a talker's steady voice a listener heard: the share of 20 ms windows of the speaker file louder than
/// 0.1 RMS, from the first one heard on.
/// </summary>
internal static class VoiceHeard
{
    public const int WindowsPerSecond = 50;
    private const double Loud = 0.1;

    /// <summary>The share over <paramref name="seconds"/> from the first loud window (or to the file's end); 0 when none is loud.</summary>
    public static double Share(ReadOnlySpan<float> sound, int rate, double seconds)
    {
        int window = rate / WindowsPerSecond;
        var loud = new List<bool>();
        for (int at = 0; at + window <= sound.Length; at += window)
        {
            double sum = 0;
            foreach (float s in sound.Slice(at, window)) sum += s * s;
            loud.Add(Math.Sqrt(sum / window) > Loud);
        }
        int first = loud.IndexOf(true);
        if (first < 0) return 0;
        int span = Math.Min(loud.Count - first, (int)(seconds * WindowsPerSecond));
        return loud.Skip(first).Take(span).Count(x => x) / (double)span;
    }

    /// <summary>A 16-bit mono tone at 0.05 of full scale, the level of a voice at the microphone.</summary>
    public static void WriteTone(string path, int rate, float hertz, double seconds)
    {
        using var w = new WaveFileWriter(path, new WaveFormat(rate, 16, 1));
        for (long n = 0; n < (long)(seconds * rate); n++) w.WriteSample(0.05f * MathF.Sin(2f * MathF.PI * hertz * n / rate));
    }

    /// <summary>The first channel of a WAV file.</summary>
    public static float[] Read(string path, out int rate)
    {
        using var r = new WaveFileReader(path);
        rate = r.WaveFormat.SampleRate;
        var all = new List<float>();
        float[]? frame;
        while ((frame = r.ReadNextSampleFrame()) is not null) all.Add(frame[0]);
        return [.. all];
    }
}
