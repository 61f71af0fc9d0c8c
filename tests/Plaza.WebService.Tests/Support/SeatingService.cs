namespace Plaza.WebService.Tests.Support;

/// <summary>
/// Regions whose instances fill to half their capacity before the next one opens: "Seatland", and "Oldland" for
/// relays of older builds.
/// </summary>
public sealed class SeatingService : ServiceFixture
{
    public const string RelayKey = "seatland-key";
    public const string OldRelayKey = "oldland-key";

    protected override IEnumerable<string> Settings =>
        [.. base.Settings, "--Service:RelayKeys:Seatland=" + RelayKey, "--Service:RelayKeys:Oldland=" + OldRelayKey, "--Service:RelaySoftCap=0.5", "--Service:RelayFresh=3"];
}
