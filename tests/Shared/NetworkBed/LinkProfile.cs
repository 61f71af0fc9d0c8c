using System.Globalization;

namespace Plaza.Testing.NetworkBed;

/// <summary>
/// What the link between the two hosts of a <see cref="Bed"/> does to every packet, each way: a delay with a
/// uniform variation of ± <see cref="JitterMs"/>, and a loss in tenths of a percent. The links that players met in
/// the field add more, each done by wirefilter on the wire: duplicates (<see cref="DuplicatePercent"/>), bursts of
/// loss (<see cref="BurstLength"/>: the loss is then drawn by wirefilter's two-state model instead of the hosts'
/// rule), a path that drops every packet over <see cref="PathMtu"/> bytes without a word (a tunnel whose ICMP is
/// filtered), a bottleneck of <see cref="BytesPerSecond"/> with a buffer of <see cref="BufferMs"/>; and outages
/// that the bench makes with <see cref="Bed.Cut"/> (<see cref="OutageSeconds"/> every <see cref="OutageEvery"/>).
/// <see cref="Players"/> is the crowd near the measured client that the row is about.
/// </summary>
internal sealed record LinkProfile(string Name, int DelayMs, int JitterMs, int LossPerMille)
{
    public static readonly LinkProfile Lan = new("lan", 1, 0, 0);
    public static readonly LinkProfile Broadband = new("broadband", 15, 5, 5);
    public static readonly LinkProfile Mobile = new("mobile", 50, 25, 20);
    public static readonly LinkProfile Harsh = new("harsh", 75, 15, 50);

    public static IReadOnlyList<LinkProfile> All { get; } = [Lan, Broadband, Mobile, Harsh];

    /// <summary>Links the profiles above do not cover, each a row of what players met: "rows" in the bench.</summary>
    public static IReadOnlyList<LinkProfile> Rows { get; } =
    [
        new("clean", 20, 0, 0),
        new("dup0.1", 20, 0, 0) { DuplicatePercent = 0.1 },
        new("dup1", 20, 0, 0) { DuplicatePercent = 1 },
        new("blackhole", 20, 0, 0) { PathMtu = 1280, Players = 45 },
        Harsh,
        new("bursts", 75, 15, 50) { BurstLength = 5 },
        new("outage", 20, 0, 0) { OutageSeconds = 3, OutageEvery = 15 },
        new("cap256", 20, 0, 0) { BytesPerSecond = 32000, Players = 30 },
        new("reorder", 60, 50, 0),
    ];

    public double DuplicatePercent { get; init; }

    /// <summary>The mean length of a burst of lost packets; 0 for losses drawn one by one.</summary>
    public double BurstLength { get; init; }

    /// <summary>The largest IP packet that crosses; 0 for the link's MTU.</summary>
    public int PathMtu { get; init; }

    /// <summary>The bottleneck's rate each way; 0 for none.</summary>
    public int BytesPerSecond { get; init; }

    /// <summary>How long the bottleneck's buffer holds at its rate; what does not fit is dropped.</summary>
    public int BufferMs { get; init; } = 200;

    public double OutageSeconds { get; init; }

    public double OutageEvery { get; init; }

    /// <summary>Players near the measured client (the measured one and its peer included).</summary>
    public int Players { get; init; } = 2;

    /// <summary>The profile of that name (a profile of <see cref="All"/> or of <see cref="Rows"/>), or null.</summary>
    public static LinkProfile? Named(string name) =>
        All.Concat(Rows).FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The share of packets that cross both ways, a round trip: what an echo should see.</summary>
    public double RoundTripDelivery => Math.Pow(1 - LossPerMille / 1000.0, 2);

    /// <summary>The loss the hosts' rule draws: none when wirefilter draws it in bursts.</summary>
    public int HostLossPerMille => BurstLength > 0 ? 0 : LossPerMille;

    /// <summary>wirefilter's delay argument: the delay, "+" the variation, "U" for a uniform spread.</summary>
    public string WirefilterDelay => JitterMs > 0 ? $"{DelayMs}+{JitterMs}U" : $"{DelayMs}";

    /// <summary>wirefilter's arguments beyond the delay.</summary>
    public IEnumerable<string> WirefilterExtras()
    {
        if (DuplicatePercent > 0) yield return "-D" + DuplicatePercent.ToString(CultureInfo.InvariantCulture);
        if (BurstLength > 0)
        {
            yield return "-l" + (LossPerMille / 10.0).ToString(CultureInfo.InvariantCulture);
            yield return "-L" + BurstLength.ToString(CultureInfo.InvariantCulture);
        }
        // wirefilter counts the Ethernet frame: the IP packet and its 14-byte header.
        if (PathMtu > 0) yield return "-m" + (PathMtu + 14).ToString(CultureInfo.InvariantCulture);
        if (BytesPerSecond > 0)
        {
            yield return "-b" + BytesPerSecond.ToString(CultureInfo.InvariantCulture);
            yield return "-c" + (BytesPerSecond * BufferMs / 1000).ToString(CultureInfo.InvariantCulture);
        }
    }

    public override string ToString()
    {
        string text = $"{Name} ({DelayMs} ± {JitterMs} ms each way, {LossPerMille / 10.0:0.#}% loss each way";
        if (BurstLength > 0) text += $" in bursts of {BurstLength:0.#}";
        if (DuplicatePercent > 0) text += $", {DuplicatePercent:0.##}% duplicated";
        if (PathMtu > 0) text += $", packets over {PathMtu} bytes dropped";
        if (BytesPerSecond > 0) text += $", {BytesPerSecond * 8 / 1000} kbit/s with {BufferMs} ms of buffer";
        if (OutageSeconds > 0) text += $", {OutageSeconds:0.#} s cut every {OutageEvery:0.#} s";
        if (Players > 2) text += $", {Players} players near";
        return text + ")";
    }
}
