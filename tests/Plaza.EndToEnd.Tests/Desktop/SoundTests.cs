using System.Diagnostics;

namespace Plaza.EndToEnd.Tests.Desktop;

// One at a time with the other users of the test sound server: they share its one microphone FIFO and its speakers.
[Collection("Voice")]
public sealed class SoundTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    [DisplayFact(speakers: true)]
    public void A_sound_played_through_SoundCtrl_is_heard_on_the_speakers()
    {
        string monitor = Environment.GetEnvironmentVariable("PLAZA_TEST_SPEAKER_MONITOR")!;
        string recording = Path.Combine(Path.GetTempPath(), "plaza-speakers-" + Guid.NewGuid().ToString("N") + ".raw");
        var rec = new ProcessStartInfo("parec", ["-d", monitor, "--raw", "--format=s16le", "--rate=44100", "--channels=1", "--latency-msec=50", recording])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        using Process parec = Process.Start(rec) ?? throw new InvalidOperationException("parec did not start");
        try
        {
            // An idle null sink renders two seconds ahead, so its monitor's first data can come that much after
            // parec connects; the game starts once the recording runs, or most of its sound falls before it.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(recording) || new FileInfo(recording).Length == 0)
            {
                if (parec.HasExited) Assert.Fail("parec ended: " + parec.StandardError.ReadToEnd());
                Assert.True(waited.Elapsed < timeout, "parec recorded nothing in " + timeout);
                Thread.Sleep(10);
            }
            // The showcase's SoundCtrl plays its bell every 0.3 s.
            (int code, string output) = DesktopProcess.Run(timeout, "--showcase", "--frames", "120", "--Showcase:FxEvery=0.3");
            Assert.True(code == 0, output);
            Thread.Sleep(300);
        }
        finally
        {
            parec.Kill();
            parec.WaitForExit(5000);
        }
        byte[] raw = File.ReadAllBytes(recording);
        File.Delete(recording);
        int peak = 0;
        double sumSquares = 0;
        for (int i = 0; i + 1 < raw.Length; i += 2)
        {
            int s = Math.Abs((int)BitConverter.ToInt16(raw, i));
            peak = Math.Max(peak, s);
            sumSquares += (double)s * s;
        }
        double rms = Math.Sqrt(sumSquares / Math.Max(1, raw.Length / 2));
        Assert.True(raw.Length > 44100, "recorded only " + raw.Length + " bytes");
        Assert.True(peak > 5000 && rms > 300, $"peak {peak}, rms {rms:F0}");
    }
}
