using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.Protocol.Web;
using Plaza.WebService.Forms;
using Plaza.WebService.Safety;

namespace Plaza.WebService.Friends;

/// <summary>
/// "/tarnel/friends.php": "localid", "version", "action" (ask, accept, decline, cancel, remove, list or setjoin),
/// "id2" (the other player's account id; 0 for list and setjoin) and, for setjoin, "join" (friends or nobody). The
/// caller is the account of the device id, never an id named in the form. The reply is the caller's list
/// (<see cref="FriendListReply"/>); a refusal is a 4xx status with a line the game shows. A banned account's calls
/// get 403 and the text its game shows.
/// </summary>
public static class FriendEndpoints
{
    public const string Path = WebPaths.Friends;

    public static IEndpointRouteBuilder MapFriends(this IEndpointRouteBuilder app)
    {
        var store = app.ServiceProvider.GetRequiredService<FriendStore>();
        var sanctions = app.ServiceProvider.GetRequiredService<Sanctions>();
        var limits = app.ServiceProvider.GetRequiredService<FriendLimits>();
        return app.MapForm(Path, (_, form) => FriendsAsync(store, sanctions, limits, form));
    }

    private static async ValueTask<Reply> FriendsAsync(FriendStore store, Sanctions sanctions, FriendLimits limits, Form form)
    {
        string localId = form.Text(FormFields.LocalId);
        form.Int(FormFields.Version);
        string action = form.Text(FormFields.Action);
        if (!FriendAction.IsKnown(action)) throw new BadInputException("\"action\" is not one of ask, accept, decline, cancel, remove, list, setjoin");
        long other = form.Has(FormFields.Id2) ? form.Int64(FormFields.Id2) : 0;
        if (FriendAction.NamesPlayer(action) && other is < 1 or > int.MaxValue) throw new BadInputException("\"id2\" is not a player id");
        string? rule = action == FriendAction.SetJoin ? form.Text(FormFields.Join) : null;
        if (rule is not null && !JoinRule.IsKnown(rule)) throw new BadInputException("\"join\" is not one of friends, nobody");
        if (localId.Length == 0) throw new BadInputException("\"localid\" is empty");
        if (sanctions.BanOf(localId) is { } ban) return SafetyEndpoints.Suspended(ban);

        FriendResult result = await store.ApplyAsync(localId, action, (int)Math.Clamp(other, 0, int.MaxValue), rule).ConfigureAwait(false);
        return result.Outcome switch
        {
            FriendOutcome.Done => Reply.Ok(result.List.ToString()),
            FriendOutcome.UnknownAccount => new Reply(StatusCodes.Status404NotFound, "unknown account"),
            FriendOutcome.UnknownPlayer => new Reply(StatusCodes.Status404NotFound, "unknown player"),
            FriendOutcome.Self => new Reply(StatusCodes.Status400BadRequest, "a player cannot befriend itself"),
            FriendOutcome.Blocked => new Reply(StatusCodes.Status403Forbidden, "this player cannot be asked"),
            FriendOutcome.NoRequest => new Reply(StatusCodes.Status404NotFound, "this player has not asked"),
            FriendOutcome.Full => new Reply(StatusCodes.Status409Conflict, $"the friend list is full ({limits.FriendsMax} with requests)"),
            FriendOutcome.TheirsFull => new Reply(StatusCodes.Status409Conflict, "that player's friend list is full"),
            FriendOutcome.TooMany => new Reply(StatusCodes.Status429TooManyRequests, $"too many friend requests in the last hour ({limits.RequestsPerHour})"),
            _ => new Reply(StatusCodes.Status429TooManyRequests, "this player declined: ask again after a day"),
        };
    }
}
