using System.Diagnostics;
using Plaza.EndToEnd.Tests.Desktop;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Story;

/// <summary>
/// The two-player story with two real game windows on the display and the test sound server: the microphone is the
/// FIFO source that a tone is fed into, the speakers the null sink whose monitor is recorded.
/// </summary>
// One at a time with the other users of the test sound server: they share its one microphone FIFO and its speakers.
[Collection("Voice")]
public sealed class TwoWindowStoryTests
{
    private const int ToneHertz = 440;

    private static readonly TimeSpan patience = TimeSpan.FromSeconds(120);

    [DisplayFact(speakers: true, microphone: true)]
    public void Two_windows_meet_and_one_hears_the_others_microphone()
    {
        string fifo = Environment.GetEnvironmentVariable("PLAZA_TEST_MIC_FIFO")!;
        string monitor = Environment.GetEnvironmentVariable("PLAZA_TEST_SPEAKER_MONITOR")!;
        using PlazaServices plaza = PlazaServices.Start();
        string recording = Path.Combine(plaza.Folder, "speakers.raw");
        using var stop = new CancellationTokenSource();
        Task feeder = Task.Run(() => FifoTone.Feed(fifo, 440, 16000, stop.Token));
        using Process parec = Process.Start(new ProcessStartInfo("parec",
            ["-d", monitor, "--raw", "--format=s16le", "--rate=44100", "--channels=1", "--latency-msec=50", recording])
        { UseShellExecute = false }) ?? throw new InvalidOperationException("parec did not start");
        try
        {
            ChildProcess a = plaza.Window("a", "--Bot:Gender=1", "--Bot:Region=2", "--Bot:Face=true", "--Bot:Talk=true");
            ChildProcess b = plaza.Window("b", "--Bot:Gender=2", "--Bot:Region=2");

            Assert.True(a.WaitUntil(c => c.HasLine(l => l.StartsWith("Bot: faces ", StringComparison.Ordinal)), patience), plaza.Output);
            long idB = long.Parse(a.LastLine("Bot: faces ")!["Bot: faces ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            long idA = long.Parse(plaza.Query("SELECT id FROM accounts WHERE id <> @b", ("@b", idB)).Single(), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(plaza.Relay.WaitUntil(r => r.HasLine(l => RelayLog.FrontOf(l, idA) == idB), patience), plaza.Relay.Output);
            Assert.True(b.WaitUntil(_ => ToneIn(recording), patience), "the tone never came out of the speakers\n" + plaza.Output);
            Assert.False(a.HasExited || b.HasExited, plaza.Output);
        }
        finally
        {
            stop.Cancel();
            feeder.Wait(TimeSpan.FromSeconds(5));
            parec.Kill();
            parec.WaitForExit(5000);
        }
    }

    private static bool ToneIn(string recording)
    {
        if (!File.Exists(recording)) return false;
        byte[] raw;
        using (var f = new FileStream(recording, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            raw = new byte[f.Length & ~1L];
            f.ReadExactly(raw);
        }
        var s = new float[raw.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(raw, 2 * i) / 32768f;
        return ToneFinder.Heard(s, 44100, ToneHertz);
    }
}
