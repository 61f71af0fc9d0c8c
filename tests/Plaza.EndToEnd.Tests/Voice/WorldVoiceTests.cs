using Plaza.EndToEnd.Tests.Audio;
using Plaza.EndToEnd.Tests.Backend;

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
            using (var backend = new BackendProcess("--Service:RelayKeys:Paris=voice-test-key"))
            {
                string origin = backend.WaitForAddress().GetLeftPart(UriPartial.Authority);
                using var relay = new VoiceRelayProcess("--Backend:ReportOrigin=" + origin, "--Relay:ReportKey=voice-test-key");
                string[] common = ["--Backend:Origin=" + origin, "--Relay:Port=" + relay.Port, "--Bot:Region=1", "--Bot:Face=true"];
                using var a = new HeadlessGame([.. common, "--Bot:Gender=1", "--Bot:Talk=true", "--Audio:MicrophoneFile=" + tone, "--Audio:MicrophoneLoop=true", "--Audio:SpeakerFile=" + heardByA]);
                using var b = new HeadlessGame([.. common, "--Bot:Gender=2", "--Audio:SpeakerFile=" + heardByB]);
                Assert.True(a.WaitFor(l => l.StartsWith("Bot: faces ", StringComparison.Ordinal), timeout), a.Output);
                Assert.True(b.WaitFor(l => l.StartsWith("Bot: faces ", StringComparison.Ordinal), timeout), b.Output);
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
}
