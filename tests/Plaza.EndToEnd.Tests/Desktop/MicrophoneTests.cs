namespace Plaza.EndToEnd.Tests.Desktop;

// One at a time with the other users of the test sound server: they share its one microphone FIFO and its speakers.
[Collection("Voice")]
public sealed class MicrophoneTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    [DisplayFact(microphone: true)]
    public void A_440_hz_tone_fed_to_the_microphone_lands_in_the_clip_at_11020_hz()
    {
        string fifo = Environment.GetEnvironmentVariable("PLAZA_TEST_MIC_FIFO")!;
        string dump = Path.Combine(Path.GetTempPath(), "plaza-mic-" + Guid.NewGuid().ToString("N") + ".bin");
        using var stop = new CancellationTokenSource();
        Task feeder = Task.Run(() => Feed(fifo, stop.Token));
        try
        {
            (int code, string output) = DesktopProcess.Run(timeout, "--showcase", "--frames", "150", "--mic-dump", dump);
            Assert.True(code == 0, output);
        }
        finally
        {
            stop.Cancel();
            feeder.Wait(TimeSpan.FromSeconds(5));
        }
        using var r = new BinaryReader(File.OpenRead(dump));
        int position = r.ReadInt32();
        int rate = r.ReadInt32();
        long written = r.ReadInt64();
        var clip = new float[rate];
        for (int i = 0; i < clip.Length; i++) clip[i] = r.ReadSingle();
        r.Close();
        File.Delete(dump);

        Assert.Equal(11020, rate);
        Assert.True(written > rate / 2, "samples written: " + written);
        Assert.InRange(position, 0, rate - 1);
        // The half second before the write position holds the tone: 220 periods, 440 crossings.
        var recent = new float[rate / 2];
        for (int i = 0; i < recent.Length; i++) recent[i] = clip[(position - recent.Length + i + rate) % rate];
        int crossings = 0;
        for (int i = 1; i < recent.Length; i++)
            if ((recent[i - 1] < 0f) != (recent[i] < 0f)) crossings++;
        Assert.InRange(crossings, 420, 460);
        Assert.True(recent.Max() > 0.2f, "peak " + recent.Max());
    }

    /// <summary>
    /// Writes a 440 Hz tone (s16le, 44100 Hz, mono) into the microphone's FIFO in real time until stopped:
    /// the pipe source passes on whatever arrives, as fast as it arrives.
    /// </summary>
    internal static void Feed(string fifo, CancellationToken stop)
    {
        using var f = new FileStream(fifo, FileMode.Open, FileAccess.Write);
        const int chunk = 441;
        var bytes = new byte[chunk * 2];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long n = 0;
        while (!stop.IsCancellationRequested)
        {
            for (int i = 0; i < chunk; i++, n++)
            {
                short s = (short)(Math.Sin(2 * Math.PI * 440 * n / 44100.0) * 16000);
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
