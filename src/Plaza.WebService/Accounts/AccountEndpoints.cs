using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.Protocol.Web;
using Plaza.WebService.Forms;
using Plaza.WebService.Hosting;
using Plaza.WebService.Safety;

namespace Plaza.WebService.Accounts;

/// <summary>
/// "/tarnel/manageuser.php": with "id2" 0 the caller's own account, created or refreshed from its device id;
/// with another "id2" that player's public profile. A banned account's own load is refused with 403 and the text
/// that its game shows.
/// </summary>
public static class AccountEndpoints
{
    public const string Path = WebPaths.Account;

    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder app)
    {
        AccountStore store = app.ServiceProvider.GetRequiredService<AccountStore>();
        Sanctions sanctions = app.ServiceProvider.GetRequiredService<Sanctions>();
        return app.MapForm(Path, (context, form) => HandleAsync(store, sanctions, context, form));
    }

    private static async ValueTask<Reply> HandleAsync(AccountStore store, Sanctions sanctions, HttpContext context, Form form)
    {
        string localId = form.Text(FormFields.LocalId);
        int version = form.Int(FormFields.Version);
        string nickname = form.Text(FormFields.Nickname);
        long other = form.Int64(FormFields.Id2);
        if (other != 0)
        {
            Profile? profile = await store.FindProfileAsync(other).ConfigureAwait(false);
            return profile is null ? new Reply(StatusCodes.Status404NotFound, "unknown player") : Reply.Ok(profile.ToReply());
        }

        if (localId.Length == 0) throw new BadInputException("\"localid\" is empty");
        if (sanctions.BanOf(localId) is { } ban) return SafetyEndpoints.Suspended(ban);
        int gender = form.Int(FormFields.Genre);
        // 0 while the new player has not chosen yet; the game posts at start, before the choice.
        if (gender is not (0 or Wardrobe.Male or Wardrobe.Female)) throw new BadInputException("\"genre\" must be 0, 1 or 2");
        var update = new AccountUpdate(localId, Nickname.Clean(nickname), gender, form.Int(FormFields.Body),
            form.Text(FormFields.Email), form.Text(FormFields.DeviceModel), version, FormEndpoint.Tick(context),
            ClientPrefix.Of(context.Connection.RemoteIpAddress).Key);
        OwnAccount? account = await store.CreateOrRefreshAsync(update).ConfigureAwait(false);
        return account is null
            ? new Reply(StatusCodes.Status503ServiceUnavailable, "no account ids are left")
            : Reply.Ok(account.ToReply());
    }
}
