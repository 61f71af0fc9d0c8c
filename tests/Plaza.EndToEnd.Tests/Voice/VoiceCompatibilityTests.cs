/*
 * Plays one voice conversation for each of the eight old and new combinations and judges it twice,
 * on the wire and by ear. Both booths are given the tap's port instead of the relay's, so their
 * voice datagrams pass through the tap and are kept by direction. Once both processes have ended,
 * the datagrams are counted by format; then the listener's speaker file is searched for the
 * talker's 440 Hz tone.
 */
using Plaza.EndToEnd.Tests.Audio;
using Plaza.EndToEnd.Tests.Desktop;
using Plaza.Game.Voice;
using Plaza.Protocol.Voice;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Voice;

/// <summary>
/// Every mix of old and new: a talker, the relay host and a listener, each the PCM peer of before or the new one,
/// as game processes (voice booths) on real sockets, with a wire tap between the booths and the relay.
/// </summary>
[Collection("Voice")]
public sealed class VoiceCompatibilityTests
{
    private const long Talker = 11;
    private const long Listener = 22;
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(120);

    [DisplayTheory]
    [InlineData(false, false, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    public void The_tone_is_heard_in_every_mix_and_goes_compact_only_when_all_three_are_new(bool newTalker, bool newRelay, bool newListener)
    {
        string tone = WavFiles.Tone(440, 2, 22050, 1, amplitude: 0.05);
        string heard = WavFiles.TempPath("compat-heard");
        try
        {
            using (var relay = new VoiceRelayProcess("--Relay:CompactVoice=" + newRelay))
            using (var tap = new UdpForwarder(relay.VoicePort))
            {
                // Each thread writes only its own slot, and the slots are read after both joins,
                // so no lock is needed.
                var results = new (int Code, string Output)[2];
                Thread[] booths =
                [
                    new(() => results[0] = DesktopProcess.Run(timeout, Booth(tap, Talker, Listener, newTalker, "--Voice:Talk=true", "--Audio:MicrophoneFile=" + tone, "--Audio:MicrophoneLoop=true"))),
                    new(() => results[1] = DesktopProcess.Run(timeout, Booth(tap, Listener, Talker, newListener, "--Voice:Talk=false", "--Audio:SpeakerFile=" + heard))),
                ];
                foreach (Thread t in booths) t.Start();
                foreach (Thread t in booths) t.Join();
                foreach ((int code, string output) in results) Assert.True(code == 0, output);

                bool allNew = newTalker && newRelay && newListener;
                // Only this count is tied to the talker; the PCM count upward takes full-length
                // blocks from either booth.
                int compactUp = tap.Up.Count(d => CompactVoiceDatagram.Length(d) > 0 && VoiceDatagram.ReadSender(d) == Talker);
                int compactDown = tap.Down.Count(d => CompactVoiceDatagram.Length(d) > 0);
                int pcmUp = tap.Up.Count(d => d.Length == VoiceDatagram.Length);
                int pcmDown = tap.Down.Count(d => d.Length == VoiceDatagram.Length);
                string wire = $"up: {compactUp} compact, {pcmUp} PCM; down: {compactDown} compact, {pcmDown} PCM";
                if (allNew)
                {
                    // PCM only while the first hellos cross: at most a second of it.
                    Assert.True(compactUp > 50 && compactDown > 10 && pcmUp <= 4, wire);
                }
                else
                {
                    // One old party is enough to keep both directions on PCM: with a new talker
                    // and relay but an old listener, even a single compact datagram fails the
                    // test.
                    Assert.True(compactUp == 0 && compactDown == 0 && pcmUp >= 8 && pcmDown >= 4, wire);
                }
                // An old relay never sends its own answer to a hello; an old client never says hello.
                if (!newRelay) Assert.DoesNotContain(tap.Down, d => VoiceHello.IsReply(d));
                // A single new client may say hello, so this holds only when both are old.
                if (!newTalker && !newListener) Assert.DoesNotContain(tap.Up, d => VoiceHello.IsHello(d));
            }
            float[] sound = WavFiles.Read(heard, out int rate);
            int loud = sound.Count(s => Math.Abs(s) > 0.1f);
            // Asks for more than one second of loud samples in total, which need not be in one
            // run: at 44100 a second, at least 44101 of them.
            Assert.True(loud > rate, "loud for " + loud + " samples");
            double at = WavFiles.Strength(sound, rate, 440), off = WavFiles.Strength(sound, rate, 660);
            // Nobody plays 660 Hz, so it serves as the yardstick: a strength of 0.2 at 440 Hz
            // passes only if 660 Hz stays below 0.02.
            Assert.True(at > 10 * off, $"440 Hz: {at:F4}, 660 Hz: {off:F4}");
        }
        finally
        {
            File.Delete(tone);
            File.Delete(heard);
        }
    }

    /// <summary>
    /// The frame limit lets a booth end by itself, well before the timeout.
    /// </summary>
    private static string[] Booth(UdpForwarder tap, long me, long facing, bool compact, params string[] more) =>
    [
        "--voice", "--frames", "240", "--Relay:Port=" + tap.Port, "--Voice:MyId=" + me, "--Voice:FrontId=" + facing,
        "--Voice:Compact=" + compact, .. more,
    ];
}
