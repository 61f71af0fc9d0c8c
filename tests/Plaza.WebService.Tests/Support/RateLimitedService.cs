namespace Plaza.WebService.Tests.Support;

/// <summary>The client-address rate limiter at 2 requests a second with a burst of 3.</summary>
public sealed class RateLimitedService : ServiceFixture
{
    protected override IEnumerable<string> Settings => ["--Service:RequestsPerSecond=2", "--Service:RequestBurst=3"];
}
