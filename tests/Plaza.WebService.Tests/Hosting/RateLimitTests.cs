/*
 * Checks the limiter with one client and no forwarded address. Ten health requests go first: if
 * they counted, the burst of three would be gone and the first post would already get 429. Five
 * posts in quick succession then spend the burst.
 */
using System.Net;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Hosting;

public sealed class RateLimitTests(RateLimitedService fixture) : IClassFixture<RateLimitedService>
{
    [Fact]
    public async Task Address_over_its_rate_gets_429_and_health_checks_are_not_counted()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);

        var health = new List<HttpStatusCode>();
        for (int i = 0; i < 10; i++)
        {
            using HttpResponseMessage response = await service.Client.GetAsync("/health");
            health.Add(response.StatusCode);
        }
        var replies = new List<Reply>();
        for (int i = 0; i < 5; i++) replies.Add(await service.PostAsync("/tarnel/infoservers.php", ("localid", "d"), ("version", "1")));
        // The pause lets the allowance refill, so the next post gets 200 again.
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        Reply later = await service.PostAsync("/tarnel/infoservers.php", ("localid", "d"), ("version", "1"));

        Assert.All(health, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal([200, 200, 200, 429, 429], replies.Select(r => r.Status));
        Assert.Equal("too many requests", replies[^1].Text);
        Assert.Equal(200, later.Status);
    }
}
