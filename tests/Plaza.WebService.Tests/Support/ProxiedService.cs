namespace Plaza.WebService.Tests.Support;

/// <summary>
/// Behind a proxy on 127.0.0.1 (the tests' own client), with metrics also open to 198.51.100.0/24, and the
/// client-address rate limiter at 2 requests a second with a burst of 3.
/// </summary>
public sealed class ProxiedService : ServiceFixture
{
    protected override IEnumerable<string> Settings =>
    [
        "--Service:RequestsPerSecond=2", "--Service:RequestBurst=3",
        "--Service:KnownProxies=127.0.0.1", "--Service:MetricsAllow=198.51.100.0/24",
    ];
}
