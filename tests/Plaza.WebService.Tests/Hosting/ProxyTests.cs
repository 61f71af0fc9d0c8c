/*
 * Posts and metrics requests carry an X-Forwarded-For header, and the status codes show which
 * client address the service took from it. Both tests use the class's ProxiedService fixture with
 * SQLite, but with different forwarded addresses, so neither draws on a client that the other has
 * used.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Hosting;

/// <summary>Behind a known proxy: the client's address comes from X-Forwarded-For for the limiter and the metrics check.</summary>
public sealed class ProxyTests(ProxiedService fixture) : IClassFixture<ProxiedService>
{
    [Theory]
    [InlineData("203.0.113.7", 403)]
    [InlineData("198.51.100.9", 200)]
    [InlineData("203.0.113.7, 127.0.0.1", 403)]
    [InlineData("::1", 200)]
    public async Task Metrics_answer_the_forwarded_client_by_its_address(string forwardedFor, int status)
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);

        (int got, string text) = await service.GetMetricsAsync(forwardedFor);

        Assert.Equal(status, got);
        if (got == 200) PrometheusText.Parse(text);
    }

    [Fact]
    public async Task Limiter_counts_forwarded_clients_apart_and_an_IPv6_client_by_its_64()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);

        // Burst 3: the fourth from one client is refused, whatever the others do.
        int[] v4 = await StatusesAsync(service, "203.0.113.1", "203.0.113.1", "203.0.113.1", "203.0.113.1", "203.0.113.2");
        // The first four addresses differ but share the prefix 2001:db8:1:2, so the fourth is
        // refused; the last has 3 in the fourth group and counts as a new client.
        int[] v6 = await StatusesAsync(service, "2001:db8:1:2::1", "2001:db8:1:2::2", "2001:db8:1:2:ffff::3", "2001:db8:1:2::4",
            "2001:db8:1:3::1");

        Assert.Equal([200, 200, 200, 429, 200], v4);
        Assert.Equal([200, 200, 200, 429, 200], v6);
    }

    /// <summary>
    /// Sends one request at a time, so each status stands at the index of its client.
    /// </summary>
    private static async Task<int[]> StatusesAsync(RunningService service, params string[] clients)
    {
        var statuses = new List<int>();
        foreach (string client in clients)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/tarnel/infoservers.php?tick=1")
            {
                Content = new FormUrlEncodedContent([new("localid", "d"), new("version", Player.Version)]),
            };
            request.Headers.Add("X-Forwarded-For", client);
            using HttpResponseMessage response = await service.Client.SendAsync(request);
            statuses.Add((int)response.StatusCode);
        }
        return [.. statuses];
    }
}
