using Plaza.Game.Friends;
using Plaza.Game.State;
using Plaza.Protocol.Web;

namespace Plaza.Game.Tests.Friends;

[Collection("GlobalState")]
public sealed class FriendBookTests : IDisposable
{
    private static FriendEntry Friend(int id, string name, bool online, string region = "", int instance = 0, long since = 0) =>
        new(id, name, FriendState.Friend, online, online ? region : "", instance, since, true);

    public FriendBookTests() => Z.Reset();

    public void Dispose() => Z.Reset();

    [Fact]
    public void A_friend_who_comes_online_and_a_new_request_make_notices_after_the_first_list_and_names_stay_plain()
    {
        FriendBook.Take(new FriendListReply(JoinRule.Friends, [Friend(5, "Liam7", online: true, "Paris", 1)]));
        string? first = FriendBook.NextNotice();
        FriendBook.Take(new FriendListReply(JoinRule.Friends, [Friend(5, "Liam7", online: false), Friend(6, "Zoé", online: false)]));
        FriendBook.Take(new FriendListReply(JoinRule.Friends,
        [
            new FriendEntry(9, "<b>Eve</b>", FriendState.AsksMe, false, "", 0, 0, false),
            Friend(5, "Liam7", online: true, "Asia", 2),
            Friend(6, "Zoé", online: false),
        ]));

        Assert.Null(first);
        Assert.Equal("‹b>Eve‹/b> wants to be your friend", FriendBook.NextNotice());
        Assert.Equal("Liam7 is online in Hong Kong", FriendBook.NextNotice());
        Assert.Null(FriendBook.NextNotice());
    }

    [Fact]
    public void The_player_list_button_says_what_a_player_is_to_the_player()
    {
        FriendBook.Take(new FriendListReply(JoinRule.Friends,
        [
            Friend(5, "Liam7", online: false),
            new FriendEntry(6, "Ann", FriendState.AsksMe, false, "", 0, 0, false),
            new FriendEntry(7, "Bob", FriendState.Asked, false, "", 0, 0, false),
        ]));
        FriendBook.Asking(8);

        Assert.Equal(["Friends", "Accept", "Requested", "Requested", "Add friend"], new[] { 5, 6, 7, 8, 9 }.Select(id => FriendBook.Label(id)));
        Assert.Equal(["Friends", "Accept", "Asked", "Asked", "+ Friend"], new[] { 5, 6, 7, 8, 9 }.Select(id => FriendBook.Label(id, compact: true)));
        Assert.True(FriendBook.IsFriend(5));
        Assert.False(FriendBook.IsFriend(6));
        FriendBook.Refused(8, "This player cannot be asked.");
        Assert.Equal("Add friend", FriendBook.Label(8));
        Assert.Equal("This player cannot be asked.", FriendBook.Line);
    }

    [Theory]
    [InlineData(FriendState.Friend, true, "Paris", 1, 300_000L, "Paris · 5 min")]
    [InlineData(FriendState.Friend, true, "Chicago", 2, 20_000L, "New York 2 · now")]
    [InlineData(FriendState.Friend, false, "", 0, 3 * 3_600_000L, "offline · 3 h ago")]
    [InlineData(FriendState.Friend, false, "", 0, -1L, "offline")]
    [InlineData(FriendState.AsksMe, false, "", 0, -1L, "wants to be your friend")]
    [InlineData(FriendState.Asked, false, "", 0, -1L, "requested")]
    public void A_row_says_where_a_friend_is_or_what_the_request_is(FriendState state, bool online, string region, int instance, long ago, string where)
    {
        const long now = 1_800_000_000_000L;
        var entry = new FriendEntry(5, "Liam7", state, online, region, instance, ago < 0 ? 0 : now - ago, true);

        Assert.Equal(where, FriendRow.Where(entry, now));
    }

    [Fact]
    public void The_loading_line_names_the_friend_and_the_city()
    {
        Assert.Equal("Joining Liam7 in São Paulo…", FriendJoin.Joining(new FriendJoin.Request(5, "Liam7", "Brazil")));
    }
}
