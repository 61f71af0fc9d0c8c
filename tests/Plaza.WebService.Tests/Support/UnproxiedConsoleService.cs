namespace Plaza.WebService.Tests.Support;

/// <summary>The console on and no known proxy, as a service started without "Service:KnownProxies" is.</summary>
public sealed class UnproxiedConsoleService : ServiceFixture
{
    protected override IEnumerable<string> Settings => [.. base.Settings, "--Service:Console=true"];
}
