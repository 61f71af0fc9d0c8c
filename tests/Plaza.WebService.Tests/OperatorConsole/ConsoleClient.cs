using System.Net;
using System.Text.RegularExpressions;
using Plaza.WebService.OperatorConsole;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>A browser as the console sees it: cookies, redirects followed, and the anti-forgery token of the last page.</summary>
public sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient http;
    private readonly CookieContainer cookies;

    private readonly Uri address;

    /// <param name="forwardedFor">When given, every request says it was forwarded for this client (a known proxy's header).</param>
    public ConsoleClient(Uri address, CookieContainer? cookies = null, string? forwardedFor = null)
    {
        this.address = address;
        this.cookies = cookies ?? new CookieContainer();
        http = new HttpClient(new HttpClientHandler { CookieContainer = this.cookies, AllowAutoRedirect = true })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        if (forwardedFor is not null) http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
    }

    public string Token { get; private set; } = "";

    /// <summary>The same browser session sent to another instance of the service (cookies go by host name, not port).</summary>
    public ConsoleClient On(Uri address) => new(address, cookies) { Token = Token };

    /// <summary>Another browser with a copy of this one's cookies as they are now (a stolen cookie).</summary>
    public ConsoleClient Copy()
    {
        var copy = new CookieContainer();
        foreach (Cookie cookie in cookies.GetAllCookies()) copy.Add(new Cookie(cookie.Name, cookie.Value, cookie.Path, cookie.Domain));
        return new ConsoleClient(address, copy) { Token = Token };
    }

    /// <summary>The cookies that the service set, by name.</summary>
    public IReadOnlyList<string> CookieNames => [.. cookies.GetAllCookies().Select(c => c.Name)];

    /// <summary>Creates an operator through the command, as an operator of the service would.</summary>
    public static async Task AddOperatorAsync(RunningService service, string name, string role, string password)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await OperatorCommand.RunAsync(["operator", "add", "--name", name, "--role", role, service.StorageArgument],
            new StringReader(password + "\n"), output, error);
        Assert.True(code == 0, error.ToString());
    }

    /// <summary>Signs in (creating the operator first) and returns the client.</summary>
    public static async Task<ConsoleClient> SignedInAsync(RunningService service, string role, string? name = null, string? forwardedFor = null)
    {
        name ??= role + "-" + Guid.NewGuid().ToString("N")[..8];
        await AddOperatorAsync(service, name, role, "correct horse battery");
        var client = new ConsoleClient(service.Address, forwardedFor: forwardedFor);
        (int status, string html) = await client.SignInAsync(name, "correct horse battery");
        Assert.True(status == 200 && html.Contains("<title>Regions", StringComparison.Ordinal), html);
        return client;
    }

    public async Task<(int Status, string Html)> SignInAsync(string name, string password)
    {
        await GetAsync("/console/signin");
        return await PostAsync("/console/signin", ("name", name), ("password", password));
    }

    public async Task<(int Status, string Html)> GetAsync(string path)
    {
        using HttpResponseMessage response = await http.GetAsync(path);
        return await ReadAsync(response);
    }

    /// <summary>Posts a console form with the token of the last page read.</summary>
    public async Task<(int Status, string Html)> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(
            fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).Append(new(ConsoleEndpoints.TokenField, Token)));
        using HttpResponseMessage response = await http.PostAsync(path, content);
        return await ReadAsync(response);
    }

    private async Task<(int, string)> ReadAsync(HttpResponseMessage response)
    {
        string html = await response.Content.ReadAsStringAsync();
        if (TokenPattern().Match(html) is { Success: true } match) Token = WebUtility.HtmlDecode(match.Groups[1].Value);
        return ((int)response.StatusCode, html);
    }

    [GeneratedRegex("name=\"__token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();

    public void Dispose() => http.Dispose();
}
