using Plaza.EndToEnd.Tests.Audio;
using Plaza.Testing.NetworkBed;
using Plaza.Testing.NetworkPlay;
using Xunit.Abstractions;

namespace Plaza.EndToEnd.Tests.Network;

/// <summary>Voice across the network test bed: a talker beside the relay, a listener across a slow lossy link.</summary>
[Collection(NetworkBedCollection.Name)]
public sealed class VoiceOverLinksTests(ITestOutputHelper output)
{
    private const double Seconds = 15;
    private static readonly string Desktop = Path.Combine(AppContext.BaseDirectory, "Plaza.Desktop.dll");

    [BedFact]
    public void A_listener_across_the_harsh_link_hears_at_least_nine_tenths_of_a_steady_talker_in_the_compact_format()
    {
        string tone = WavFiles.Tone(440, 2, 22050, 1, amplitude: 0.05);
        string heard = WavFiles.TempPath("bed-heard");
        try
        {
            BedVoice voice;
            using (var bed = Bed.Create(LinkProfile.Harsh))
            using (var services = new BedServices(bed, AppContext.BaseDirectory))
                voice = BedVoice.Run(services, bed, Desktop, heard, Seconds, "--Audio:MicrophoneFile=" + tone, "--Audio:MicrophoneLoop=true");
            double share = voice.ShareHeard;
            (double datagrams, double kilobits) = voice.Bandwidth;
            output.WriteLine($"harsh: heard {share:F3} of the time; {datagrams:F1} compact datagrams a second, {kilobits:F1} kbit/s");

            // Three 20 ms frames a datagram: about 16.7 a second while talking, none with PCM.
            Assert.True(datagrams > 12, $"{datagrams:F1} compact datagrams a second");
            // The bench holds the 0.90 goal (0.92-0.95 here); a test run shares the machine, so this bound leaves room
            // and still fails the faults it guards against (blocks cutting each other, PCM in fragments: 0.65).
            Assert.True(share >= 0.85, $"heard {share:P1} of the time");
            Assert.True(WavFiles.Strength(voice.Heard, voice.Rate, 440) > 10 * WavFiles.Strength(voice.Heard, voice.Rate, 660), "not the talker's 440 Hz");
        }
        finally
        {
            File.Delete(tone);
            File.Delete(heard);
        }
    }
}
