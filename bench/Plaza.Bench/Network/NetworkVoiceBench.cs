using System.Globalization;
using Plaza.Bench.Voice;
using Plaza.Testing.NetworkBed;
using Plaza.Testing.NetworkPlay;

namespace Plaza.Bench.Network;

/// <summary>
/// "network --voice": per profile, two headless players on the bed (<see cref="BedVoice"/>), the talker beside the
/// relay and the listener across the link. A 440 Hz tone gives the share heard; a click track gives mouth to ear.
/// Goals: share at least 0.97 on lan and 0.90 on harsh; mouth to ear median at most 0.25 s on lan and 0.45 s on harsh.
/// </summary>
internal static class NetworkVoiceBench
{
    private static readonly Dictionary<string, (double Share, double MouthToEar)> goals = new()
    {
        ["lan"] = (0.97, 0.25),
        ["harsh"] = (0.90, 0.45),
    };

    /// <summary>Measures one profile and writes its lines; false when a goal is missed.</summary>
    public static bool Measure(LinkProfile profile, double seconds, string desktop)
    {
        string folder = Directory.CreateTempSubdirectory("plaza-bed-voice-").FullName;
        try
        {
            string tone = Path.Combine(folder, "tone.wav"), clicks = Path.Combine(folder, "clicks.wav");
            VoiceHeard.WriteTone(tone, ClickTrack.Rate, 440, 2);
            // Long enough for the way into the world and the run: the microphone file starts with the game.
            double clickSeconds = seconds + 120;
            ClickTrack.Write(clicks, clickSeconds);

            BedVoice toneRun = Run(profile, desktop, Path.Combine(folder, "tone-heard.wav"), seconds, "--Audio:MicrophoneFile=" + tone, "--Audio:MicrophoneLoop=true");
            double share = toneRun.ShareHeard;
            BedVoice clickRun = Run(profile, desktop, Path.Combine(folder, "clicks-heard.wav"), seconds, "--Audio:MicrophoneFile=" + clicks);
            List<double> spoken = [.. Enumerable.Range(0, ClickTrack.Count(clickSeconds))
                .Select(i => clickRun.MouthBegan + ClickTrack.At(i))
                .Where(t => t >= clickRun.From && t < clickRun.From + clickRun.TalkedSeconds - 1)];
            List<double> onsets = [.. ClickTrack.Onsets(clickRun.Heard).Select(j => clickRun.EarBegan + j / (double)clickRun.Rate)];

            (double datagrams, double kilobits) = toneRun.Bandwidth;
            bool judged = goals.TryGetValue(profile.Name, out var goal);
            bool shareMet = !judged || share >= goal.Share;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{profile.Name} share heard: {share:0.000}{(judged ? $"; goal >= {goal.Share:0.00}: {(shareMet ? "met" : "NOT met")}" : "")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{profile.Name} bandwidth per talker: {datagrams:0.0} compact datagrams a second, {kilobits:0.0} kbit/s with IPv4 and UDP headers"));
            bool delayMet = VoiceClientBench.Verdict(profile.Name + " mouth to ear", (ClickTrack.Delays(spoken, onsets), spoken.Count),
                judged, judged ? goal.MouthToEar : 0);
            return shareMet && delayMet;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static BedVoice Run(LinkProfile profile, string desktop, string heard, double seconds, params string[] microphone)
    {
        using var bed = Bed.Create(profile);
        using var services = new BedServices(bed, AppContext.BaseDirectory);
        return BedVoice.Run(services, bed, desktop, heard, seconds, microphone);
    }
}
