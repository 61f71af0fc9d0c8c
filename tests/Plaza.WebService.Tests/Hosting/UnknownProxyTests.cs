/*
 * Sends four posts over one connection address, each claiming a different client in
 * X-Forwarded-For, and collects the status codes in order.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Hosting;

/// <summary>Without known proxies, X-Forwarded-For is anyone's to write, so the limiter ignores it.</summary>
public sealed class UnknownProxyTests(RateLimitedService fixture) : IClassFixture<RateLimitedService>
{
    [Fact]
    public async Task Limiter_counts_the_connection_whatever_the_header_claims()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        var statuses = new List<int>();

        foreach (string claimed in new[] { "203.0.113.1", "203.0.113.2", "2001:db8:1::1", "2001:db8:2::1" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/tarnel/infoservers.php?tick=1")
            {
                Content = new FormUrlEncodedContent([new("localid", "d"), new("version", Player.Version)]),
            };
            request.Headers.Add("X-Forwarded-For", claimed);
            using HttpResponseMessage response = await service.Client.SendAsync(request);
            statuses.Add((int)response.StatusCode);
        }

        // Were the header believed, these would be four clients with one request each and four
        // replies of 200. The 429 shows that they share one burst of three.
        Assert.Equal([200, 200, 200, 429], statuses);
    }
}
