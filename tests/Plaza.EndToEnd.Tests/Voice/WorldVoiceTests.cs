using Plaza.EndToEnd.Tests.Audio;
using Plaza.EndToEnd.Tests.Backend;
using Plaza.EndToEnd.Tests.Story;

namespace Plaza.EndToEnd.Tests.Voice;

/// <summary>Two headless game processes in the city, played by bots, with the real backend and relay host.</summary>
[Collection("Voice")]
public sealed class WorldVoiceTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_player_who_faces_another_and_holds_talk_is_heard_in_the_other_players_speaker_file()
    {
        string tone = WavFiles.Tone(440, 2, 22050, 1, amplitude: 0.05);
        string heardByA = WavFiles.TempPath("world-a"), heardByB = WavFiles.TempPath("world-b");
        try
        {
            using (var backend = new BackendProcess("--Service:RelayKeys:Paris=voice-test-key-0123456789abcdef0123456789"))
            {
                string origin = backend.WaitForAddress().GetLeftPart(UriPartial.Authority);
                using var relay = new VoiceRelayProcess("--Backend:ReportOrigin=" + origin, "--Relay:ReportKey=voice-test-key-0123456789abcdef0123456789");
                string[] common = ["--Backend:Origin=" + origin, "--Relay:Port=" + relay.Port, "--Bot:Region=1", "--Bot:Face=true"];
                using ChildProcess a = Headless("a", [.. common, "--Bot:Gender=1", "--Bot:Talk=true", "--Audio:MicrophoneFile=" + tone, "--Audio:MicrophoneLoop=true", "--Audio:SpeakerFile=" + heardByA]);
                using ChildProcess b = Headless("b", [.. common, "--Bot:Gender=2", "--Audio:SpeakerFile=" + heardByB]);
                Assert.True(a.WaitForLine("Bot: faces ", timeout), a.Output);
                Assert.True(b.WaitForLine("Bot: faces ", timeout), b.Output);
                // A few seconds of talk; the processes are then killed, and the speaker files still read whole.
                Thread.Sleep(4000);
            }
            float[] b44 = WavFiles.Read(heardByB, out int rate);
            int loud = b44.Count(s => Math.Abs(s) > 0.1f);
            Assert.True(loud > 2 * rate, "B heard A for " + loud / (double)rate + " s");
            Assert.True(WavFiles.Strength(b44, rate, 440) > 10 * WavFiles.Strength(b44, rate, 660), "not A's 440 Hz");
            // B never talks, so A hears no voice.
            float[] a44 = WavFiles.Read(heardByA, out _);
            Assert.True(WavFiles.Strength(a44, rate, 440) < 0.01, "A heard its own voice");
        }
        finally
        {
            foreach (string f in new[] { tone, heardByA, heardByB }) File.Delete(f);
        }
    }

    /// <summary>The game without a window, on its own fresh profile and with no local services of its own.</summary>
    private static ChildProcess Headless(string name, string[] settings) =>
        new(name, "Plaza.Desktop.dll", ["--headless", "--LocalPlay:Enabled=false", .. settings],
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "plaza-e2e-" + Guid.NewGuid().ToString("N")) });
}
