namespace Plaza.WebService.Tests.Support;

/// <summary>The service with its default settings and one relay key (the Paris key).</summary>
public sealed class DefaultService : ServiceFixture
{
    public const string RelayKey = "paris-key-of-the-tests-32-bytes-long";

    protected override IEnumerable<string> Settings => [.. base.Settings, "--Service:RelayKeys:Paris=" + RelayKey];
}
