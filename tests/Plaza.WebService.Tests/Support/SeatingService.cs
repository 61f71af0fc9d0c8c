namespace Plaza.WebService.Tests.Support;

/// <summary>
/// Regions whose instances fill to half their capacity before the next one opens: "Seatland", and "Oldland" for
/// relays of older builds.
/// </summary>
public sealed class SeatingService : ServiceFixture
{
    public const string RelayKey = "seatland-key-of-the-tests-32-bytes";
    public const string OldRelayKey = "oldland-key-of-the-tests-32-bytes-";

    protected override IEnumerable<string> Settings =>
        [.. base.Settings, "--Service:RelayKeys:Seatland=" + RelayKey, "--Service:RelayKeys:Oldland=" + OldRelayKey, "--Service:RelaySoftCap=0.5", "--Service:RelayFresh=3"];
}
