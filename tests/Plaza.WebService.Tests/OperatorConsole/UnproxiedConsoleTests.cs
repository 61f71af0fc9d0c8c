/*
 * Sends plain GET requests to a service whose fixture names no proxy and compares status codes.
 * The direct request is the control case; the others differ by an X-Forwarded-For header, and even
 * a loopback address in it is refused.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>Without a known proxy a forwarded request is refused, as "/metrics" refuses it.</summary>
public sealed class UnproxiedConsoleTests(UnproxiedConsoleService fixture) : IClassFixture<UnproxiedConsoleService>
{
    [Theory]
    [InlineData("/console/signin", null, 200)]
    [InlineData("/console/signin", "203.0.113.5", 403)]
    [InlineData("/console/signin", "127.0.0.1", 403)]
    [InlineData("/console/regions", "203.0.113.5", 403)]
    [InlineData("/metrics", "203.0.113.5", 403)]
    public async Task A_request_forwarded_by_a_proxy_nobody_named_is_refused(string path, string? forwardedFor, int status)
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        // Redirects are not followed, so a redirect to another page would show as its own status
        // instead of that page's 200.
        using var raw = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = service.Address };
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // A null address leaves the header out altogether, which is what makes the request count
        // as direct.
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);

        using HttpResponseMessage response = await raw.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
    }
}
