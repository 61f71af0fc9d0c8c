using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.Protocol.Tickets;
using Plaza.Protocol.Web;
using Plaza.WebService.Accounts;
using Plaza.WebService.Forms;
using Plaza.WebService.Hosting;
using Plaza.WebService.Relays;

namespace Plaza.WebService.Tickets;

/// <summary>
/// "/tarnel/ticket.php": the relay ticket of the caller's own account ("localid", "version", "server": the relay
/// host). The ticket is signed with the key of the region under which that host reports, so only that region's
/// relay can check it; the reply is the ticket, then "*". Only the device id of the account gets its ticket.
/// </summary>
public static class TicketEndpoints
{
    public static IEndpointRouteBuilder MapTickets(this IEndpointRouteBuilder app)
    {
        AccountStore accounts = app.ServiceProvider.GetRequiredService<AccountStore>();
        RelayStore relays = app.ServiceProvider.GetRequiredService<RelayStore>();
        ServiceSettings settings = app.ServiceProvider.GetRequiredService<ServiceSettings>();
        TimeProvider clock = app.ServiceProvider.GetRequiredService<TimeProvider>();
        return app.MapForm(WebPaths.Ticket, (_, form) => HandleAsync(accounts, relays, settings, clock, form));
    }

    private static async ValueTask<Reply> HandleAsync(AccountStore accounts, RelayStore relays, ServiceSettings settings,
        TimeProvider clock, Form form)
    {
        string localId = form.Text(FormFields.LocalId);
        form.Int(FormFields.Version);
        string server = form.Text(FormFields.Server);
        if (localId.Length == 0) throw new BadInputException("\"localid\" is empty");
        string? region = await relays.RegionOfAsync(server).ConfigureAwait(false);
        byte[]? key = region is null ? null : settings.RelayKeys.KeyOf(region);
        if (key is null) return new Reply(StatusCodes.Status404NotFound, "no relay of that name has reported");
        int? id = await accounts.FindIdAsync(localId).ConfigureAwait(false);
        if (id is not { } account) return new Reply(StatusCodes.Status404NotFound, "unknown account");
        long expiresAt = clock.GetUtcNow().Add(settings.TicketLifetime).ToUnixTimeSeconds();
        return Reply.Ok(TicketReply.Write(PlayerTicket.Create(key, account, expiresAt)));
    }

}
