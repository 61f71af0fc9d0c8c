/*
 * Follows one form post from end to end: what reaches the server, and what the request object
 * reports for the status that comes back. ServeOnceAsync answers a single request and returns the
 * body and content type it received. Each test therefore starts it before posting, then waits for
 * both the server's result and the client's IsDone before comparing.
 */
using System.Net;
using Plaza.Engine.Web;
using Plaza.Testing;
using WebRequest = Plaza.Engine.Web.WebRequest;

namespace Plaza.Engine.Tests.Web;

/// <summary>Posts to a real HTTP server on loopback that answers with a chosen status.</summary>
public sealed class WebRequestReplyTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string url;

    public WebRequestReplyTests()
    {
        int port = FreePorts.Tcp();
        // HttpListener accepts only prefixes that end with a slash.
        url = $"http://127.0.0.1:{port}/form/";
        listener.Prefixes.Add(url);
        listener.Start();
    }

    public void Dispose() => listener.Close();

    [Theory]
    [InlineData(200, null, WebRequestResult.Success)]
    [InlineData(403, "HTTP/1.1 403 Forbidden", WebRequestResult.ProtocolError)]
    [InlineData(404, "HTTP/1.1 404 Not Found", WebRequestResult.ProtocolError)]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error", WebRequestResult.ProtocolError)]
    public async Task Reply_gives_its_status_text_and_error(int status, string? error, WebRequestResult result)
    {
        Task<(string Body, string? Type)> served = ServeOnceAsync(status, "12*");

        using WebRequest request = WebRequest.Post(url + "?tick=7", new WebForm().Add("localid", "a b&c").Add("version", 20210223));
        (string body, string? type) = await served.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));

        // Fields keep the order in which they were added; in form encoding a space becomes + and &
        // becomes %26, so the value cannot split into two fields.
        Assert.Equal("localid=a+b%26c&version=20210223", body);
        Assert.StartsWith("application/x-www-form-urlencoded", type, StringComparison.Ordinal);
        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.ResponseCode);
        // The error is null on success and otherwise the status line.
        Assert.Equal(error, request.Error);
        // The reply's text stays readable for error statuses too.
        Assert.Equal("12*", request.Text);
    }

    private async Task<(string, string?)> ServeOnceAsync(int status, string reply)
    {
        HttpListenerContext context = await listener.GetContextAsync();
        using var reader = new StreamReader(context.Request.InputStream);
        // Reads the whole body before replying, so the returned string is complete.
        string body = await reader.ReadToEndAsync();
        context.Response.StatusCode = status;
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(reply);
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
        return (body, context.Request.ContentType);
    }
}
