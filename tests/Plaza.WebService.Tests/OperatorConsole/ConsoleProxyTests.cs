/*
 * Signs in by hand through raw requests that carry forwarded headers, and checks the attributes of
 * the session cookie that comes back. The test loads the form, copies its cookies and token into
 * the post, and inspects the reply before any redirect. It does not use ConsoleClient, which
 * follows redirects and hides the Set-Cookie headers.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>Behind a known proxy the forwarded scheme counts: a sign-in that came over HTTPS gets a Secure cookie.</summary>
public sealed class ConsoleProxyTests(ConsoleService fixture) : IClassFixture<ConsoleService>
{
    /// <summary>
    /// The null case sends no scheme header and must end like plain HTTP.
    /// </summary>
    [Theory]
    [InlineData("https", true)]
    [InlineData("http", false)]
    [InlineData(null, false)]
    public async Task The_session_cookie_is_secure_when_the_proxy_says_the_request_came_over_https(string? scheme, bool secure)
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        string name = "proxied-" + Guid.NewGuid().ToString("N")[..8];
        await ConsoleClient.AddOperatorAsync(service, name, "moderator", "correct horse battery");
        // A cookie container would hold back a Secure cookie on a plain HTTP address, so cookies
        // are carried by hand.
        using var raw = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = service.Address };

        using HttpRequestMessage page = Forwarded(HttpMethod.Get, scheme);
        using HttpResponseMessage form = await raw.SendAsync(page);
        string html = await form.Content.ReadAsStringAsync();
        string token = System.Net.WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(html, "name=\"__token\" value=\"([^\"]+)\"").Groups[1].Value);
        // Keeps just name=value of each cookie; the attributes after the first semicolon do not
        // belong in a Cookie header.
        string cookies = string.Join("; ", form.Headers.GetValues("Set-Cookie").Select(c => c.Split(';')[0]));
        using HttpRequestMessage post = Forwarded(HttpMethod.Post, scheme);
        post.Headers.Add("Cookie", cookies);
        post.Content = new FormUrlEncodedContent([new("name", name), new("password", "correct horse battery"), new("__token", token)]);
        using HttpResponseMessage signedIn = await raw.SendAsync(post);

        Assert.Equal(303, (int)signedIn.StatusCode);
        // Exactly one session cookie must be set, or Single fails.
        string session = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("plaza_console=", StringComparison.Ordinal));
        Assert.Equal(secure, session.Contains("; secure", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("httponly", session, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Builds a new message for each call, since HttpClient refuses to send the same one twice.
    /// </summary>
    private static HttpRequestMessage Forwarded(HttpMethod method, string? scheme)
    {
        var request = new HttpRequestMessage(method, "/console/signin");
        request.Headers.Add("X-Forwarded-For", "198.51.100.5");
        if (scheme is not null) request.Headers.Add("X-Forwarded-Proto", scheme);
        return request;
    }
}
