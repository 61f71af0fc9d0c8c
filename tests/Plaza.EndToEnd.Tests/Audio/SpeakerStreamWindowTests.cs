using System.Diagnostics;
using Plaza.EndToEnd.Tests.Desktop;
using Plaza.EndToEnd.Tests.Voice;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Audio;

/// <summary>The real speakers of a window that paces its frames keep up with what the game plays.</summary>
[Collection("Voice")]
public sealed class SpeakerStreamWindowTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(120);
    private const int Rate = 44100;
    private const int Window = Rate / 100;
    // Not a multiple of the quarter-second voice block, so the clicks fall at every point of a block in turn.
    private const int ClickEvery = Rate * 37 / 100;

    [DisplayFact(speakers: true, microphone: true)]
    public void Every_click_spoken_into_the_microphone_of_one_is_heard_on_the_speakers_of_the_other()
    {
        string fifo = Environment.GetEnvironmentVariable("PLAZA_TEST_MIC_FIFO")!;
        string monitor = Environment.GetEnvironmentVariable("PLAZA_TEST_SPEAKER_MONITOR")!;
        string recording = Path.Combine(Path.GetTempPath(), "plaza-stream-speakers-" + Guid.NewGuid().ToString("N") + ".raw");
        using var stop = new CancellationTokenSource();
        // 20 ms of 1 kHz every 0.37 s.
        var feeder = new Thread(() => FifoTone.Feed(fifo, stop.Token, n => n % ClickEvery < Rate / 50 ? (short)(Math.Sin(2 * Math.PI * 1000 * n / Rate) * 3000) : (short)0))
        {
            IsBackground = true,
            Name = "microphone feeder",
        };
        feeder.Start();
        var rec = new ProcessStartInfo("parec", ["-d", monitor, "--raw", "--format=s16le", "--rate=44100", "--channels=1", "--latency-msec=50", recording])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        using Process parec = Process.Start(rec) ?? throw new InvalidOperationException("parec did not start");
        try
        {
            using var relay = new VoiceRelayProcess();
            // Only A talks, so only B, a window paced at its frame rate, plays into the shared speakers.
            var results = new (int Code, string Output)[2];
            Thread[] booths =
            [
                new(() => results[0] = DesktopProcess.Run(timeout, Booth(relay, 11, 22, true))),
                new(() => results[1] = DesktopProcess.Run(timeout, Booth(relay, 22, 11, false))),
            ];
            foreach (Thread t in booths) t.Start();
            foreach (Thread t in booths) t.Join();
            foreach ((int code, string output) in results) Assert.True(code == 0, output);
        }
        finally
        {
            parec.Kill();
            parec.WaitForExit(5000);
            stop.Cancel();
            feeder.Join(TimeSpan.FromSeconds(5));
        }
        byte[] raw = File.ReadAllBytes(recording);
        File.Delete(recording);
        List<int> onsets = Onsets(raw);
        Assert.True(onsets.Count >= 2, onsets.Count + " clicks heard in " + raw.Length / 2 + " samples");
        int spoken = (int)Math.Round((onsets[^1] - onsets[0]) * (double)Window / ClickEvery) + 1;
        // A stream that falls behind real time cuts each received block short and loses about half of the clicks.
        Assert.True(spoken >= 6, "heard over only " + spoken + " clicks");
        Assert.True(onsets.Count >= 0.85 * spoken, $"{onsets.Count} of the {spoken} clicks between the first heard and the last");
    }

    private static string[] Booth(VoiceRelayProcess relay, long me, long facing, bool talk) =>
    [
        "--voice", "--frames", "450", "--Relay:Port=" + relay.Port, "--Voice:MyId=" + me, "--Voice:FrontId=" + facing,
        "--Voice:Talk=" + (talk ? "true" : "false"),
    ];

    /// <summary>The 10 ms windows where a click begins: clearly sounding after at least 100 ms of quiet.</summary>
    private static List<int> Onsets(byte[] raw)
    {
        var onsets = new List<int>();
        int quiet = int.MaxValue;
        for (int w = 0; w < raw.Length / 2 / Window; w++)
        {
            double sum = 0;
            for (int i = 0; i < Window; i++)
            {
                double s = BitConverter.ToInt16(raw, 2 * (w * Window + i)) / 32768.0;
                sum += s * s;
            }
            if (Math.Sqrt(sum / Window) < 0.1)
            {
                quiet = quiet == int.MaxValue ? quiet : quiet + 1;
                continue;
            }
            if (quiet >= 10) onsets.Add(w);
            quiet = 0;
        }
        return onsets;
    }
}
