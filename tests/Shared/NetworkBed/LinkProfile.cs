namespace Plaza.Testing.NetworkBed;

/// <summary>
/// What the link between the two hosts of a <see cref="Bed"/> does to every packet, each way: a delay with a
/// uniform variation of ± <see cref="JitterMs"/>, and a loss in tenths of a percent.
/// </summary>
internal sealed record LinkProfile(string Name, int DelayMs, int JitterMs, int LossPerMille)
{
    public static readonly LinkProfile Lan = new("lan", 1, 0, 0);
    public static readonly LinkProfile Broadband = new("broadband", 15, 5, 5);
    public static readonly LinkProfile Mobile = new("mobile", 50, 25, 20);
    public static readonly LinkProfile Harsh = new("harsh", 75, 15, 50);

    public static IReadOnlyList<LinkProfile> All { get; } = [Lan, Broadband, Mobile, Harsh];

    /// <summary>The profile of that name (lan, broadband, mobile, harsh), or null.</summary>
    public static LinkProfile? Named(string name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The share of packets that cross both ways, a round trip: what an echo should see.</summary>
    public double RoundTripDelivery => Math.Pow(1 - LossPerMille / 1000.0, 2);

    /// <summary>wirefilter's delay argument: the delay, "+" the variation, "U" for a uniform spread.</summary>
    public string WirefilterDelay => JitterMs > 0 ? $"{DelayMs}+{JitterMs}U" : $"{DelayMs}";

    public override string ToString() =>
        $"{Name} ({DelayMs} ± {JitterMs} ms each way, {LossPerMille / 10.0:0.#}% loss each way)";
}
