using System.Diagnostics;

namespace Plaza.Testing;

/// <summary>Feeds the test sound server's FIFO microphone (s16le, 44100 Hz, mono) in real time.</summary>
internal static class FifoTone
{
    /// <summary>A sine of <paramref name="hertz"/> at <paramref name="amplitude"/> (of 32767) until stopped.</summary>
    public static void Feed(string fifo, double hertz, short amplitude, CancellationToken stop) =>
        Feed(fifo, stop, n => (short)(Math.Sin(2 * Math.PI * hertz * n / 44100.0) * amplitude));

    /// <summary>Sample n of the sound at 44100 Hz, written as fast as it would be heard, until stopped.</summary>
    public static void Feed(string fifo, CancellationToken stop, Func<long, short> sample)
    {
        using var f = new FileStream(fifo, FileMode.Open, FileAccess.Write);
        const int chunk = 441;
        var bytes = new byte[chunk * 2];
        var clock = Stopwatch.StartNew();
        long n = 0;
        while (!stop.IsCancellationRequested)
        {
            for (int i = 0; i < chunk; i++, n++)
            {
                short s = sample(n);
                bytes[2 * i] = (byte)s;
                bytes[2 * i + 1] = (byte)(s >> 8);
            }
            f.Write(bytes);
            f.Flush();
            double ahead = n / 44100.0 - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }
}
