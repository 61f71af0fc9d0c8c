using System.Diagnostics;
using NAudio.Wave;

namespace Plaza.EndToEnd.Tests.Audio;

/// <summary>Test sound: tones and clicks written as 16-bit WAV files, and WAV files read back as mono floats.</summary>
internal static class WavFiles
{
    /// <summary>
    /// Waits while a running program fills a 16-bit mono 44100 Hz speaker file with two seconds of sound past its
    /// 44-byte header, and returns the seconds waited. Fails if the program ends first or the time runs out.
    /// </summary>
    public static double WaitForTwoSeconds(string speaker, Process program, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(speaker) && new FileInfo(speaker).Length > 44 + 2 * 88200))
        {
            Assert.False(program.HasExited, "the program ended early");
            Assert.True(clock.Elapsed < within, "the speaker file did not grow");
            Thread.Sleep(100);
        }
        return clock.Elapsed.TotalSeconds;
    }

    public static string TempPath(string name) => Path.Combine(Path.GetTempPath(), "plaza-" + name + "-" + Guid.NewGuid().ToString("N") + ".wav");

    /// <summary>A sine tone, at half scale unless told, the same in every channel.</summary>
    public static string Tone(double hertz, double seconds, int rate, int channels, double amplitude = 0.5)
    {
        string path = TempPath("tone");
        using var w = new WaveFileWriter(path, new WaveFormat(rate, 16, channels));
        int n = (int)(seconds * rate);
        for (int i = 0; i < n; i++)
        {
            float s = (float)(amplitude * Math.Sin(2 * Math.PI * hertz * i / rate));
            for (int c = 0; c < channels; c++) w.WriteSample(s);
        }
        return path;
    }

    /// <summary>Every sample of a WAV file as floats (the first channel).</summary>
    public static float[] Read(string path, out int rate) => Plaza.Testing.NetworkPlay.VoiceHeard.Read(path, out rate);

    /// <summary>Sign changes in a stretch of sound: twice the frequency times the length for a clean tone.</summary>
    public static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    /// <summary>The strength of one frequency in a stretch of sound (Goertzel), as the amplitude of a sine of that frequency.</summary>
    public static double Strength(ReadOnlySpan<float> s, int rate, double hertz)
    {
        double k = 2 * Math.Cos(2 * Math.PI * hertz / rate), s1 = 0, s2 = 0;
        foreach (float v in s)
        {
            double next = v + k * s1 - s2;
            s2 = s1;
            s1 = next;
        }
        return 2 * Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - k * s1 * s2)) / Math.Max(1, s.Length);
    }
}
