namespace Plaza.WebService.Tests.Support;

/// <summary>The service with its console on, one relay key, and a known proxy on loopback for the address checks.</summary>
public sealed class ConsoleService : ServiceFixture
{
    /// <summary>A network besides loopback that may reach the console.</summary>
    public const string Allowed = "198.51.100.0/24";

    protected override IEnumerable<string> Settings =>
        [.. base.Settings, "--Service:Console=true", "--Service:RelayKeys:Paris=" + DefaultService.RelayKey,
         "--Service:ConsoleAllow=" + Allowed, "--Service:KnownProxies=127.0.0.1"];
}
