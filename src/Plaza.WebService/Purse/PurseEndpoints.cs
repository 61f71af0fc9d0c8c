using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.WebService.Forms;
using Plaza.WebService.Metrics;
using Plaza.WebService.Safety;

namespace Plaza.WebService.Purse;

/// <summary>"/tarnel/buy.php": credits and purchases; every reply is the balance after the call, then "*".</summary>
public static class PurseEndpoints
{
    public const string Path = "/tarnel/buy.php";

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
        string localId = form.Text("localid");
        form.Int("version");
        form.Text("nickname");
        string obj = form.Text("object");
        int value = form.Int("value");
        bool credit = obj == PurseRequest.Reward;
        if (!credit && !Prices.Wear.ContainsKey(obj)) throw new BadInputException("\"object\" is not one of reward, hair, shirt, leg, shoe, skin");
        // Purchases always carry the colour; credits do not.
        int color = credit && !form.Has("color") ? 0 : form.Int("color");
        if (localId.Length == 0) throw new BadInputException("\"localid\" is empty");
        string callId = form.OptionalText("callid") ?? "";
        if (callId.Length > MaxCallId) throw new BadInputException($"\"callid\" is longer than {MaxCallId} characters");
        if (sanctions.BanOf(localId) is { } ban) return SafetyEndpoints.Suspended(ban);

        PurseResult? result = await store.ApplyAsync(new PurseRequest(localId, FormEndpoint.Tick(context), obj, value, color, callId)).ConfigureAwait(false);
        if (result is not { } done) return new Reply(StatusCodes.Status404NotFound, "unknown account");
        metrics.Purse[(int)done.Outcome].Inc();
        if (PurseOutcomes.IsRefusal(done.Outcome)) refusals.Note(done.Outcome, context.Connection.RemoteIpAddress);
        return Reply.Ok(done.Balance.ToString(CultureInfo.InvariantCulture) + "*");
    }
}
