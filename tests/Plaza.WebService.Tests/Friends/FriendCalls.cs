/*
 * Posts the friends, seat and relay report forms to a running service on behalf of the friend
 * tests. FriendAsync returns the raw reply, so a test can check refusals, whereas the other
 * helpers assert status 200 and fail at the call itself.
 */
using Plaza.Protocol.Web;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Friends;

/// <summary>The friends, seat and relay report forms, as the game and the relays post them.</summary>
public static class FriendCalls
{
    /// <summary>
    /// The action is posted as given, so unknown ones can be tried. Without another player id2 is
    /// still sent, as 0, while the join field is left out when null.
    /// </summary>
    public static Task<Reply> FriendAsync(this Player player, RunningService service, string action, long other = 0, string? join = null)
    {
        var fields = new List<(string, string)> { ("localid", player.LocalId), ("version", Player.Version), ("action", action), ("id2", Player.Num(other)) };
        if (join is not null) fields.Add(("join", join));
        return service.PostAsync("/tarnel/friends.php?tick=" + Player.NewTick(), [.. fields]);
    }

    /// <summary>The player's list as the backend answers it.</summary>
    public static async Task<FriendListReply> FriendsAsync(this Player player, RunningService service)
    {
        Reply reply = await player.FriendAsync(service, FriendAction.List);
        Assert.Equal(200, reply.Status);
        // The reply text is the failure message, which shows what could not be read.
        Assert.True(FriendListReply.TryRead(reply.Text, out FriendListReply list), reply.Text);
        return list;
    }

    /// <summary>Makes the two friends: the first asks, the second accepts.</summary>
    public static async Task BefriendAsync(this Player asker, RunningService service, Player asked)
    {
        Assert.Equal(200, (await asker.FriendAsync(service, FriendAction.Ask, asked.Id)).Status);
        Assert.Equal(200, (await asked.FriendAsync(service, FriendAction.Accept, asker.Id)).Status);
    }

    /// <summary>
    /// Asks for a seat in FriendService.Region and returns the reply text unparsed. A friend of 0
    /// and a null avoid are not posted.
    /// </summary>
    public static async Task<string> SeatAsync(this Player player, RunningService service, long friend = 0, string? avoid = null)
    {
        var fields = new List<(string, string)> { ("localid", player.LocalId), ("version", Player.Version), ("region", FriendService.Region) };
        if (friend != 0) fields.Add(("friend", Player.Num(friend)));
        if (avoid is not null) fields.Add(("avoid", avoid));
        Reply reply = await service.PostAsync("/tarnel/seat.php?tick=" + Player.NewTick(), [.. fields]);
        Assert.Equal(200, reply.Status);
        return reply.Text;
    }

    /// <summary>
    /// The online count is taken from the roster, so count and ids agree; an empty roster posts 0
    /// and an empty list. The key follows the region: RelayKey for FriendService.Region,
    /// OtherRelayKey for any other.
    /// </summary>
    public static async Task ReportAsync(RunningService service, string host, int capacity, string region, params int[] roster)
    {
        Reply reply = await service.PostAsync("/tarnel/sqlserver.php?tick=7", ("version", Player.Version), ("useronline", Player.Num(roster.Length)),
            ("host", host), ("key", region == FriendService.Region ? FriendService.RelayKey : FriendService.OtherRelayKey), ("capacity", Player.Num(capacity)), ("ids", string.Join(',', roster)));
        Assert.Equal(200, reply.Status);
    }
}
