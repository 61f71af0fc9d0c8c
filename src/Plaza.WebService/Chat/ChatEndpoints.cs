using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.Protocol.Chat;
using Plaza.Protocol.Web;
using Plaza.WebService.Forms;
using Plaza.WebService.Metrics;

namespace Plaza.WebService.Chat;

/// <summary>
/// "/tarnel/chat.php": the chat poll of a relay host ("server"), which may carry a line ("message"). A line counts
/// only when "localid" is the device id of account "myid": the sender is never taken from the form. A server
/// without a chat (see <see cref="ChatServers"/>) answers as one without lines and keeps nothing.
/// </summary>
public static class ChatEndpoints
{
    public const string Path = WebPaths.Chat;

    public static IEndpointRouteBuilder MapChat(this IEndpointRouteBuilder app)
    {
        ChatStore store = app.ServiceProvider.GetRequiredService<ChatStore>();
        ChatServers servers = app.ServiceProvider.GetRequiredService<ChatServers>();
        ServiceMetrics metrics = app.ServiceProvider.GetRequiredService<ServiceMetrics>();
        return app.MapForm(Path, (_, form) => HandleAsync(store, servers, metrics, form));
    }

    private static async ValueTask<Reply> HandleAsync(ChatStore store, ChatServers servers, ServiceMetrics metrics, Form form)
    {
        string nickname = form.Text(FormFields.Nickname);
        long myId = form.Int64(FormFields.MyId);
        string server = form.Text(FormFields.Server);
        string? message = form.OptionalText(FormFields.Message);
        string? localId = form.OptionalText(FormFields.LocalId);
        if (!await servers.HasChatAsync(server).ConfigureAwait(false))
        {
            if (message is not null) metrics.ChatRefused.Inc();
            return Reply.Ok("");
        }
        if (message is not null && localId is { Length: > 0 })
        {
            string text = LineText(message, nickname);
            if (text.Length > 0) return Reply.Ok(await store.PostAsync(server, myId, localId, text).ConfigureAwait(false));
        }
        return Reply.Ok(await store.PollAsync(server, myId).ConfigureAwait(false));
    }

    /// <summary>The posted text without the "nickname:" that the game puts in front, filtered and cut.</summary>
    public static string LineText(string message, string nickname)
    {
        string text = ProfanityFilter.Clean(ChatLine.TextOf(message, nickname));
        return text.Length > ChatStore.MaxText ? text[..ChatStore.MaxText] : text;
    }
}
