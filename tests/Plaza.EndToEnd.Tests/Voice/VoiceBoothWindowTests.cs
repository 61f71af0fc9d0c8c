using System.Diagnostics;
using Plaza.EndToEnd.Tests.Audio;
using Plaza.EndToEnd.Tests.Desktop;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Voice;

/// <summary>Two game processes, each a voice booth facing the other, talking through the relay host.</summary>
[Collection("Voice")]
public sealed class VoiceBoothWindowTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(120);

    [DisplayFact]
    public void Two_players_facing_each_other_hear_each_other_in_their_speaker_files()
    {
        string toneA = WavFiles.Tone(440, 2, 22050, 1, amplitude: 0.05);
        string toneB = WavFiles.Tone(660, 2, 44100, 2, amplitude: 0.05);
        string heardByA = WavFiles.TempPath("booth-a"), heardByB = WavFiles.TempPath("booth-b");
        try
        {
            using (var relay = new VoiceRelayProcess())
            {
                // Half-duplex: A talks first, then lets go; B, who heard A, may talk a second after A's last block.
                RunTogether(
                    Booth(relay, 11, 22, "--Voice:TalkFor=2.5", "--Audio:MicrophoneFile=" + toneA, "--Audio:MicrophoneLoop=true", "--Audio:SpeakerFile=" + heardByA),
                    Booth(relay, 22, 11, "--Voice:TalkAfter=4", "--Audio:MicrophoneFile=" + toneB, "--Audio:MicrophoneLoop=true", "--Audio:SpeakerFile=" + heardByB));
            }
            AssertHeard(WavFiles.Read(heardByA, out _), 44100, 660, 440, seconds: 1);
            AssertHeard(WavFiles.Read(heardByB, out _), 44100, 440, 660, seconds: 1);
        }
        finally
        {
            foreach (string f in new[] { toneA, toneB, heardByA, heardByB }) File.Delete(f);
        }
    }

    [DisplayFact(speakers: true, microphone: true)]
    public void With_the_real_devices_the_microphone_of_one_is_heard_on_the_speakers_of_the_other()
    {
        string fifo = Environment.GetEnvironmentVariable("PLAZA_TEST_MIC_FIFO")!;
        string monitor = Environment.GetEnvironmentVariable("PLAZA_TEST_SPEAKER_MONITOR")!;
        string recording = Path.Combine(Path.GetTempPath(), "plaza-booth-speakers-" + Guid.NewGuid().ToString("N") + ".raw");
        using var stop = new CancellationTokenSource();
        var feeder = new Thread(() => FifoTone.Feed(fifo, 440, 2000, stop.Token)) { IsBackground = true, Name = "microphone feeder" };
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
            // Only A talks, so only B plays anything into the shared speakers.
            RunTogether(Booth(relay, 11, 22, "--Voice:Talk=true"), Booth(relay, 22, 11, "--Voice:Talk=false"));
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
        var heard = new float[raw.Length / 2];
        for (int i = 0; i < heard.Length; i++) heard[i] = BitConverter.ToInt16(raw, 2 * i) / 32768f;
        // 2000 of full scale at the microphone, x8 at the listener: about 0.49 in the listener's mix (the speaker-file
        // tests check that level). The device path, a mono stream on the null sink's two channels read back as one,
        // keeps about 0.6 of it.
        AssertHeard(heard, 44100, 440, 660, seconds: 0.25);
        Assert.InRange(heard.Max(Math.Abs), 0.22f, 0.6f);
    }

    private static string[] Booth(VoiceRelayProcess relay, long me, long facing, params string[] more) =>
    [
        "--voice", "--frames", "240", "--Relay:Port=" + relay.Port, "--Voice:MyId=" + me, "--Voice:FrontId=" + facing,
        "--Voice:Talk=true", .. more,
    ];

    /// <summary>Runs the game processes side by side and waits for all of them to end well.</summary>
    private static void RunTogether(params string[][] runs)
    {
        var results = new (int Code, string Output)[runs.Length];
        Thread[] threads = [.. runs.Select((args, i) => new Thread(() => results[i] = DesktopProcess.Run(timeout, args)))];
        foreach (Thread t in threads) t.Start();
        foreach (Thread t in threads) t.Join();
        foreach ((int code, string output) in results) Assert.True(code == 0, output);
    }

    /// <summary>Clear sound for the given time at least, strong at the expected frequency and weak at the other one.</summary>
    private static void AssertHeard(float[] heard, int rate, double expected, double other, double seconds)
    {
        int loud = heard.Count(s => Math.Abs(s) > 0.1f);
        Assert.True(loud > seconds * rate, "loud for " + loud + " samples");
        double at = WavFiles.Strength(heard, rate, expected), off = WavFiles.Strength(heard, rate, other);
        Assert.True(at > 10 * off, $"{expected} Hz: {at:F4}, {other} Hz: {off:F4}");
    }
}
