namespace Plaza.WebService.Tests.Support;

/// <summary>The default service with a block list of three players and three reports an hour.</summary>
public sealed class SafetyService : ServiceFixture
{
    public const int BlockListMax = 3;
    public const int ReportsPerHour = 3;

    protected override IEnumerable<string> Settings =>
        [.. base.Settings, "--Service:RelayKeys:Paris=" + DefaultService.RelayKey, "--Service:BlockListMax=" + BlockListMax,
         "--Service:ReportsPerHour=" + ReportsPerHour];
}
