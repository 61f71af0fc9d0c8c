/*
 * Serves the purse form. MapPurse resolves the services once and hands them to HandleAsync on each
 * request. That reads and checks the fields, turns away banned accounts, lets PurseStore apply the
 * credit or purchase, and then counts the outcome and replies with the balance.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.Protocol.Web;
using Plaza.WebService.Forms;
using Plaza.WebService.Metrics;
using Plaza.WebService.Safety;

namespace Plaza.WebService.Purse;

/// <summary>"/tarnel/buy.php": credits and purchases; every reply is the balance after the call, then "*".</summary>
public static class PurseEndpoints
{
    public const string Path = WebPaths.Purse;

    private const int MaxCallId = 64;

    public static IEndpointRouteBuilder MapPurse(this IEndpointRouteBuilder app)
    {
        PurseStore store = app.ServiceProvider.GetRequiredService<PurseStore>();
        ServiceMetrics metrics = app.ServiceProvider.GetRequiredService<ServiceMetrics>();
        RefusalLog refusals = app.ServiceProvider.GetRequiredService<RefusalLog>();
        Sanctions sanctions = app.ServiceProvider.GetRequiredService<Sanctions>();
        return app.MapForm(Path, (context, form) => HandleAsync(store, metrics, refusals, sanctions, context, form));
    }

    private static async ValueTask<Reply> HandleAsync(PurseStore store, ServiceMetrics metrics, RefusalLog refusals,
        Sanctions sanctions, HttpContext context, Form form)
    {
        string localId = form.Text(FormFields.LocalId);
        form.Int(FormFields.Version);
        form.Text(FormFields.Nickname);
        string obj = form.Text(FormFields.Object);
        int value = form.Int(FormFields.Value);
        bool credit = obj == PurseRequest.Reward;
        // Anything but a reward must be a known item kind, so an unknown object never reaches the
        // store.
        if (!credit && !WearStatements.ByKind.ContainsKey(obj)) throw new BadInputException("\"object\" is not one of reward, hair, shirt, leg, shoe, skin");
        // Purchases always carry the colour; credits do not.
        int color = credit && !form.Has(FormFields.Color) ? 0 : form.Int(FormFields.Color);
        if (localId.Length == 0) throw new BadInputException("\"localid\" is empty");
        // A missing call id becomes empty and is accepted; 64 characters pass, 65 do not.
        string callId = form.OptionalText(FormFields.CallId) ?? "";
        if (callId.Length > MaxCallId) throw new BadInputException($"\"callid\" is longer than {MaxCallId} characters");
        // Checked before the store is called, so a banned account can neither earn nor spend.
        if (sanctions.BanOf(localId) is { } ban) return SafetyEndpoints.Suspended(ban);

        PurseResult? result = await store.ApplyAsync(new PurseRequest(localId, FormEndpoint.Tick(context), obj, value, color, callId)).ConfigureAwait(false);
        if (result is not { } done) return new Reply(StatusCodes.Status404NotFound, "unknown account");
        // The outcome's number is the index, so the counters must follow the order of the outcome
        // enum.
        metrics.Purse[(int)done.Outcome].Inc();
        // A refusal is noted with the client's address but still gets the ordinary balance reply
        // below.
        if (PurseOutcomes.IsRefusal(done.Outcome)) refusals.Note(done.Outcome, context.Connection.RemoteIpAddress);
        return Reply.Ok(BalanceReply.Write(done.Balance));
    }
}
