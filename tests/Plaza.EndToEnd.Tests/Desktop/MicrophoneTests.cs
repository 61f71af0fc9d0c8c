/*
 * Checks that sound fed to the microphone FIFO reaches the game's recorded clip at the right
 * pitch. A background task feeds a tone while the showcase runs and dumps its clip to a temporary
 * file. The test then reads that dump and counts zero crossings in the newest half second.
 */
using Plaza.Testing;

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
        Task feeder = Task.Run(() => FifoTone.Feed(fifo, 440, 16000, stop.Token));
        try
        {
            (int code, string output) = DesktopProcess.Run(timeout, "--showcase", "--frames", "150", "--mic-dump", dump);
            Assert.True(code == 0, output);
        }
        finally
        {
            // The feeder must outlive the game run, so it is cancelled only here, on failure too;
            // the wait is bounded so a stuck feeder cannot hang the test.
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
        // The clip is a one-second ring, and adding rate keeps the index from going negative: with
        // position 100, i = 0 reads 5610 and the last i reads 99.
        for (int i = 0; i < recent.Length; i++) recent[i] = clip[(position - recent.Length + i + rate) % rate];
        int crossings = 0;
        for (int i = 1; i < recent.Length; i++)
            if ((recent[i - 1] < 0f) != (recent[i] < 0f)) crossings++;
        Assert.InRange(crossings, 420, 460);
        Assert.True(recent.Max() > 0.2f, "peak " + recent.Max());
    }
}
