using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Plaza.WebService.Forms;

/// <summary>
/// Runs a form endpoint: reads the posted form, hands it to the endpoint and writes its reply. Whatever a client
/// sends ends in a 4xx reply, never in a 500: a form that is not one, a field that does not fit, a body above the limit.
/// </summary>
public static class FormEndpoint
{
    public static async Task RunAsync(HttpContext context, Func<HttpContext, Form, ValueTask<Reply>> handle)
    {
        Reply reply;
        try
        {
            if (!context.Request.HasFormContentType)
            {
                reply = new Reply(StatusCodes.Status400BadRequest, "a form post is expected");
            }
            else
            {
                IFormCollection fields = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
                reply = await handle(context, new Form(fields)).ConfigureAwait(false);
            }
        }
        catch (BadInputException e)
        {
            reply = new Reply(StatusCodes.Status400BadRequest, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            reply = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? new Reply(e.StatusCode, "the request is too large")
                : new Reply(StatusCodes.Status400BadRequest, "the request cannot be read");
        }
        catch (InvalidDataException)
        {
            reply = new Reply(StatusCodes.Status400BadRequest, "the form cannot be read");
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
        string tick = context.Request.Query["tick"].ToString();
        return Form.Storable(tick.Length > 32 ? tick[..32] : tick);
    }
}
