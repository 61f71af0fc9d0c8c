using System.Net;
using Plaza.Engine.Routines;

namespace Plaza.Engine.Web;

/// <summary>
/// A form post in flight. A reply longer than <see cref="MaxReplyBytes"/> fails as a connection error rather than
/// filling memory, and a server gets at most <see cref="MaxConnectionsPerServer"/> connections at once. A routine yields it to wait for completion, then reads <see cref="Result"/>,
/// <see cref="Error"/> and <see cref="Text"/> on the main thread. Dispose releases it.
/// </summary>
public sealed class WebRequest : IRoutineWait, IDisposable
{
    /// <summary>Far above any reply of the game's backend (a chat poll of five lines, a profile, a status list).</summary>
    public const int MaxReplyBytes = 256 * 1024;

    /// <summary>The game posts a few calls at once; a crowd of profile fetches waits its turn instead of opening more.</summary>
    public const int MaxConnectionsPerServer = 6;

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(5),
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        MaxResponseHeadersLength = 64,
        MaxResponseDrainSize = 64 * 1024,
        AllowAutoRedirect = false,
    })
    {
        Timeout = TimeSpan.FromSeconds(15),
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    private readonly CancellationTokenSource cancel = new();
    private volatile bool done;

    private WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => done;

    bool IRoutineWait.KeepWaiting => !done;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The failure in words, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply's body as text ("" when none came).</summary>
    public string Text { get; private set; } = "";

    public int ResponseCode { get; private set; }

    /// <summary>Starts posting the form as application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        var request = new WebRequest(url);
        _ = request.RunAsync(form);
        return request;
    }

    private async Task RunAsync(WebForm form)
    {
        try
        {
            using var content = new FormUrlEncodedContent(form.Fields);
            using HttpResponseMessage response = await client.PostAsync(Url, content, cancel.Token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            Text = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                Result = WebRequestResult.Success;
            }
            else
            {
                Result = WebRequestResult.ProtocolError;
                Error = "HTTP/1.1 " + ResponseCode + " " + (response.ReasonPhrase ?? ((HttpStatusCode)ResponseCode).ToString());
            }
        }
        catch (Exception e)
        {
            // Nobody awaits this task: whatever stops the post must end it as a failure the caller sees.
            Result = WebRequestResult.ConnectionError;
            Error = e is TaskCanceledException && !cancel.IsCancellationRequested ? "Request timeout" : e.Message;
        }
        finally
        {
            done = true;
        }
    }

    public void Dispose()
    {
        if (!done) cancel.Cancel();
        cancel.Dispose();
    }
}
