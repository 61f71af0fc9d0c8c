using System.Globalization;
using Plaza.Testing.NetworkBed;

namespace Plaza.Testing.NetworkPlay;

/// <summary>
/// Voice across a <see cref="Bed"/>: two headless players in the world who face each other, the talker beside the
/// relay holding talk from the start with a microphone file, the listener across the link with a speaker file.
/// Times are UTC seconds; <see cref="From"/> is when both faced each other. When the bed's profile has outages, the
/// link is cut for <see cref="LinkProfile.OutageSeconds"/> every <see cref="LinkProfile.OutageEvery"/> of the run,
/// the first half a period in; <see cref="Outages"/> says when each cut ended.
/// </summary>
internal sealed record BedVoice(float[] Heard, int Rate, double MouthBegan, double EarBegan, long CompactSent, long CompactBytes, double From, double TalkedSeconds)
{
    public IReadOnlyList<double> Outages { get; init; } = [];

    private static readonly TimeSpan worldWithin = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Runs both until they face each other, then for <paramref name="seconds"/> more, and ends the listener;
    /// <paramref name="microphone"/> are the talker's "Audio:" settings, the speaker file goes to <paramref name="heard"/>.
    /// </summary>
    public static BedVoice Run(BedServices services, Bed bed, string desktop, string heard, double seconds, params string[] microphone)
    {
        TimedLines talker = services.Client(bed.Server, desktop, "talker",
            [.. microphone, "--Net:ClientLocalPort=0", "--Bot:Face=true", "--Bot:Talk=true"]);
        TimedLines listener = services.Client(bed.Client, desktop, "listener", "--Bot:Face=true", "--Audio:SpeakerFile=" + heard);
        if (!BedServices.Wait(() => talker.Last(Faces) is not null && listener.Last(Faces) is not null, worldWithin))
            throw new TimeoutException($"The players did not face each other in {worldWithin.TotalSeconds} s: {talker.Last("status ")} / {listener.Last("status ")}");
        (long sentBefore, long bytesBefore) = Compact(talker);
        long from = DateTime.UtcNow.Ticks;
        List<double> outages = Talk(bed, seconds);
        (long sent, long bytes) = Compact(talker);
        double talked = (DateTime.UtcNow.Ticks - from) / (double)TimeSpan.TicksPerSecond;
        listener.End();
        float[] sound = VoiceHeard.Read(heard, out int rate);
        return new BedVoice(sound, rate, Began(talker, MicrophoneBegan), Began(listener, SpeakerBegan), sent - sentBefore, bytes - bytesBefore,
            from / (double)TimeSpan.TicksPerSecond, talked) { Outages = outages };
    }

    /// <summary>Lets them talk for <paramref name="seconds"/>, cutting the link as the profile says; when each cut ended.</summary>
    private static List<double> Talk(Bed bed, double seconds)
    {
        var ends = new List<double>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        LinkProfile p = bed.Profile;
        for (double cut = p.OutageEvery / 2; p.OutageSeconds > 0 && cut + p.OutageSeconds < seconds; cut += p.OutageEvery)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, cut - clock.Elapsed.TotalSeconds)));
            bed.Cut();
            Thread.Sleep(TimeSpan.FromSeconds(p.OutageSeconds));
            bed.Restore();
            ends.Add(DateTime.UtcNow.Ticks / (double)TimeSpan.TicksPerSecond);
        }
        Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, seconds - clock.Elapsed.TotalSeconds)));
        return ends;
    }

    public const string Faces = "Bot: faces ";
    public const string MicrophoneBegan = "Microphone file began at UTC ticks ";
    public const string SpeakerBegan = "Speaker file began at UTC ticks ";

    /// <summary>
    /// The share of the time the speaker file held the voice, from a second after both faced each other (the hellos
    /// crossed, the first voice on its way) to the end of the run.
    /// </summary>
    public double ShareHeard => VoiceHeard.Share(Heard, Rate, From + 1 - EarBegan, TalkedSeconds - 1);

    /// <summary>Compact voice sent per second of talk, in datagrams and in kbit/s with IPv4 and UDP headers (28 bytes).</summary>
    public (double Datagrams, double Kilobits) Bandwidth =>
        (CompactSent / TalkedSeconds, (CompactBytes + 28.0 * CompactSent) * 8 / 1000 / TalkedSeconds);

    private static (long Sent, long Bytes) Compact(TimedLines client)
    {
        string[] parts = BedServices.Field(client.Last("status "), "compact").Split('/');
        return parts.Length == 2 ? (long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture)) : (0, 0);
    }

    private static double Began(TimedLines client, string prefix) =>
        client.Last(prefix) is { } line ? long.Parse(line[prefix.Length..], CultureInfo.InvariantCulture) / (double)TimeSpan.TicksPerSecond : double.NaN;
}
