namespace Plaza.WebService.Tests.Support;

/// <summary>The service with its default settings and one relay key ("Paris" = "paris-key").</summary>
public sealed class DefaultService : ServiceFixture
{
    public const string RelayKey = "paris-key";

    protected override IEnumerable<string> Settings => [.. base.Settings, "--Service:RelayKeys:Paris=" + RelayKey];
}
