using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.Protocol.Web;
using Plaza.WebService.Health;
using Microsoft.Extensions.Logging;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Forms;

/// <summary>
/// Runs a form endpoint: reads the posted form, hands it to the endpoint and writes its reply. Whatever a client
/// sends ends in a 4xx reply, never in a 500: a body that is not a URL-encoded form, a field that does not fit, a
/// body above the limit. A database that cannot be reached for the moment (its server restarting, a standby being
/// promoted) ends in 503 with one warning line; the game posts again.
/// </summary>
public static class FormEndpoint
{
    /// <summary>Maps a form post at the path to the handler; a larger body than the server's limit may be allowed.</summary>
    public static IEndpointRouteBuilder MapForm(this IEndpointRouteBuilder app, string path,
        Func<HttpContext, Form, ValueTask<Reply>> handle, long? maxBodyBytes = null)
    {
        if (maxBodyBytes is { } max)
        {
            app.MapPost(path, context =>
            {
                if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = max;
                return RunAsync(context, handle);
            });
        }
        else
        {
            app.MapPost(path, context => RunAsync(context, handle));
        }
        return app;
    }

    public static async Task RunAsync(HttpContext context, Func<HttpContext, Form, ValueTask<Reply>> handle)
    {
        Reply reply;
        try
        {
            if (!FormBody.IsUrlEncoded(context.Request))
            {
                reply = new Reply(StatusCodes.Status400BadRequest, "an application/x-www-form-urlencoded post is expected");
            }
            else
            {
                Form form = await FormBody.ReadAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
                reply = await handle(context, form).ConfigureAwait(false);
            }
        }
        catch (BadInputException e)
        {
            reply = new Reply(StatusCodes.Status400BadRequest, e.Message);
        }
        catch (LimitReachedException e)
        {
            reply = new Reply(StatusCodes.Status429TooManyRequests, e.Message);
        }
        catch (Exception e) when (StorageFailure.IsUnwritable(e))
        {
            context.RequestServices.GetRequiredService<WriteProbe>().NoteFailure();
            reply = new Reply(StatusCodes.Status503ServiceUnavailable, "the service cannot store changes at the moment");
        }
        catch (BadHttpRequestException e)
        {
            reply = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? new Reply(e.StatusCode, "the request is too large")
                : new Reply(StatusCodes.Status400BadRequest, "the request cannot be read");
        }
        catch (DbException e) when (Database.IsUnavailable(e))
        {
            context.RequestServices.GetService<ILoggerFactory>()?.CreateLogger(nameof(FormEndpoint))
                .LogWarning("The database is unavailable: {Message}", e.Message);
            reply = new Reply(StatusCodes.Status503ServiceUnavailable, "the database is unavailable, post again");
        }
        catch (Exception e) when (e is ConnectionResetException || (e is OperationCanceledException && context.RequestAborted.IsCancellationRequested))
        {
            return; // The client has gone; nobody would read a reply.
        }
        await reply.WriteAsync(context.Response).ConfigureAwait(false);
    }

    /// <summary>The URL's "tick": any text, kept short; "" when absent.</summary>
    public static string Tick(HttpContext context)
    {
        string tick = context.Request.Query[WebTick.Query].ToString();
        return Form.Storable(tick.Length > 32 ? tick[..32] : tick);
    }
}
