using System.Globalization;
using NAudio.Wave;
using Plaza.Bench.Voice;
using Plaza.Testing.NetworkBed;
using Plaza.Testing.NetworkPlay;

namespace Plaza.Bench.Network;

/// <summary>
/// "network --voice": per profile, two headless players on the bed (<see cref="BedVoice"/>), the talker beside the
/// relay and the listener across the link, with the profile's crowd walking near. The talker's microphone loops the
/// speech file: each loop heard gets the speech score (<see cref="SpeechScore"/>), and the talker's compact voice on
/// the wire gives the bandwidth; then a click track gives mouth to ear. On a profile with outages both microphone
/// files carry a room's hiss at −55 dBFS, so there is no silence to give the delay back in, and the bench says how
/// long after each outage the delay was back within 50 ms of what it was before.
/// Goals: mouth to ear median at most 0.25 s on lan and 0.45 s on harsh; the score on harsh (5% loss) within 0.5 of
/// the clean link's, on bursts within 0.8 (the clean row is "clean" when it ran before, else "lan"); after an
/// outage, the delay back within <see cref="BackWithin"/> s.
/// </summary>
internal static class NetworkVoiceBench
{
    public const double BackWithin = 3.0;

    private const double TrendSpan = 60;

    /// <summary>−55 dBFS RMS: a quiet room's hiss at a phone's microphone, above the playback queue's silence.</summary>
    private const float HissRms = 0.00178f;

    private static readonly Dictionary<string, double> mouthToEarGoals = new() { ["lan"] = 0.25, ["harsh"] = 0.45 };
    private static readonly Dictionary<string, double> scoreGoals = new() { ["harsh"] = 0.5, ["bursts"] = 0.8 };
    private static readonly Dictionary<string, double> scores = [];

    /// <summary>Measures one profile and writes its lines; false when a goal is missed.</summary>
    public static bool Measure(LinkProfile profile, double seconds, string desktop)
    {
        string folder = Directory.CreateTempSubdirectory("plaza-bed-voice-").FullName;
        try
        {
            float hiss = profile.OutageSeconds > 0 ? HissRms : 0;
            string speech = Path.Combine(folder, "speech.wav"), clicks = Path.Combine(folder, "clicks.wav");
            WithHiss(SpeechScore.Read(SpeechScoreBench.SpeechFile), SpeechScore.Rate, hiss, speech);
            // Long enough for the way into the world and the run: the microphone file starts with the game.
            double clickSeconds = seconds + 120;
            ClickTrack.Write(clicks, clickSeconds);
            if (hiss > 0) WithHiss(SpeechScore.Read(clicks), SpeechScore.Rate, hiss, clicks);

            string speechHeard = Path.Combine(folder, "speech-heard.wav");
            BedVoice speechRun = Run(profile, desktop, speechHeard, seconds, "--Audio:MicrophoneFile=" + speech, "--Audio:MicrophoneLoop=true");
            List<double> loopScores = Scores(speechRun, speechHeard);
            bool scoreMet = ScoreVerdict(profile.Name, loopScores);

            (double datagrams, double kilobits) = speechRun.Bandwidth;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{profile.Name} bandwidth per talker: {datagrams:0.0} compact datagrams a second, {kilobits:0.0} kbit/s with IPv4 and UDP headers"));

            BedVoice clickRun = Run(profile, desktop, Path.Combine(folder, "clicks-heard.wav"), seconds, "--Audio:MicrophoneFile=" + clicks);
            List<double> spoken = [.. Enumerable.Range(0, ClickTrack.Count(clickSeconds))
                .Select(i => clickRun.MouthBegan + ClickTrack.At(i))
                .Where(t => t >= clickRun.From && t < clickRun.From + clickRun.TalkedSeconds - 1)];
            List<double> onsets = [.. ClickTrack.Onsets(clickRun.Heard).Select(j => clickRun.EarBegan + j / (double)clickRun.Rate)];
            List<(double Spoken, double Delay)> delays = ClickTrack.Delays(spoken, onsets);
            bool judged = mouthToEarGoals.TryGetValue(profile.Name, out double goal);
            bool delayMet = VoiceClientBench.Verdict(profile.Name + " mouth to ear", ([.. delays.Select(d => d.Delay)], spoken.Count), judged, goal);
            if (clickRun.TalkedSeconds >= 2 * TrendSpan) Trend(profile.Name, clickRun.From, delays);
            return scoreMet && delayMet && OutageVerdict(profile.Name, clickRun.Outages, delays);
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
        List<CirclePeer> crowd = services.Crowd();
        try
        {
            return BedVoice.Run(services, bed, desktop, heard, seconds, microphone);
        }
        finally
        {
            foreach (CirclePeer peer in crowd) peer.Dispose();
        }
    }

    /// <summary>The score of each loop of the speech file that was spoken and heard whole within the run.</summary>
    private static List<double> Scores(BedVoice run, string heardFile)
    {
        var spoken = SpeechScore.Features(SpeechScore.Read(SpeechScoreBench.SpeechFile));
        double loop;
        using (var reader = new WaveFileReader(SpeechScoreBench.SpeechFile)) loop = reader.TotalTime.TotalSeconds;
        float[] heard = SpeechScore.Read(heardFile);
        var result = new List<double>();
        for (double at = run.MouthBegan; at + loop < run.From + run.TalkedSeconds - 1.5; at += loop)
        {
            if (at < run.From + 1) continue;
            // The loop spoken at UTC "at" is heard from "at" minus when the speaker file began, plus mouth to ear.
            int first = (int)((at - run.EarBegan - 0.1) * SpeechScore.Rate);
            int last = (int)((at - run.EarBegan + loop + 1.5) * SpeechScore.Rate);
            if (first < 0 || last > heard.Length) continue;
            double distance = SpeechScore.Distance(spoken, SpeechScore.Features(heard.AsSpan(first, last - first)).Levels);
            if (!double.IsNaN(distance)) result.Add(SpeechScore.Mos(distance));
        }
        return result;
    }

    private static bool ScoreVerdict(string name, List<double> loopScores)
    {
        if (loopScores.Count == 0)
        {
            Console.WriteLine(name + " speech score: no loop heard whole; NOT met");
            return false;
        }
        double score = loopScores.Average();
        scores[name] = score;
        string line = string.Create(CultureInfo.InvariantCulture, $"{name} speech score: {score:0.00} (worst loop {loopScores.Min():0.00}, {loopScores.Count} loops)");
        bool met = true;
        string? clean = scores.ContainsKey("clean") ? "clean" : scores.ContainsKey("lan") ? "lan" : null;
        if (scoreGoals.TryGetValue(name, out double within) && clean is not null)
        {
            met = score >= scores[clean] - within;
            line += string.Create(CultureInfo.InvariantCulture, $"; goal within {within:0.0} of {clean}'s {scores[clean]:0.00}: {(met ? "met" : "NOT met")}");
        }
        Console.WriteLine(line);
        return met;
    }

    /// <summary>A long run's median mouth to ear minute by minute: a delay that piles up shows as a climb.</summary>
    private static void Trend(string name, double from, List<(double Spoken, double Delay)> delays)
    {
        var medians = delays.GroupBy(d => (int)((d.Spoken - from) / TrendSpan)).OrderBy(g => g.Key)
            .Select(g => g.Select(d => d.Delay).Order().ElementAt(g.Count() / 2));
        Console.WriteLine(name + " mouth to ear, median minute by minute: " +
            string.Join(" ", medians.Select(m => m.ToString("0.000", CultureInfo.InvariantCulture))) + " s");
    }

    /// <summary>
    /// For each outage, how long after the link came back the delay was back within 50 ms of its median in the 5 s
    /// before the cut, for good: every click heard from then on is.
    /// </summary>
    private static bool OutageVerdict(string name, IReadOnlyList<double> outages, List<(double Spoken, double Delay)> delays)
    {
        bool met = true;
        foreach (double end in outages)
        {
            List<double> before = [.. delays.Where(d => d.Spoken < end - 5 && d.Spoken >= end - 15).Select(d => d.Delay).Order()];
            List<(double Spoken, double Delay)> after = [.. delays.Where(d => d.Spoken >= end && d.Spoken < end + 10)];
            if (before.Count == 0 || after.Count == 0)
            {
                Console.WriteLine(name + " delay after an outage: too few clicks heard around it");
                met = false;
                continue;
            }
            double usual = before[before.Count / 2];
            int lastOff = after.FindLastIndex(d => d.Delay > usual + 0.05);
            double back = lastOff < 0 ? 0 : lastOff + 1 < after.Count ? after[lastOff + 1].Spoken - end : double.PositiveInfinity;
            bool ok = back <= BackWithin;
            met &= ok;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name} delay after an outage: {usual:0.000} s before, the first click after it {after[0].Delay:0.000} s, back within 50 ms {back:0.0} s after the link came back; goal <= {BackWithin:0} s: {(ok ? "met" : "NOT met")}"));
            // The clicks after it, so a slow return shows its shape (a step, a slope, one late click).
            Console.WriteLine(name + " clicks after it (s after the link came back: delay): " + string.Join(", ",
                after.Select(d => string.Create(CultureInfo.InvariantCulture, $"{d.Spoken - end:0.0}: {d.Delay:0.000}"))));
        }
        return met;
    }

    /// <summary>Writes the sound with a room's hiss of the given RMS on top (uniform noise, so its peak is √3 times that).</summary>
    private static void WithHiss(float[] sound, int rate, float rms, string path)
    {
        var random = new Random(5);
        float peak = rms * MathF.Sqrt(3);
        using var w = new WaveFileWriter(path, new WaveFormat(rate, 16, 1));
        foreach (float s in sound) w.WriteSample(s + peak * (2 * random.NextSingle() - 1));
    }
}
