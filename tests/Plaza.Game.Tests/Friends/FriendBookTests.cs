/*
 * Feeds friend lists to FriendBook and checks the notices it queues and the labels it gives each
 * player. FriendBook is static and compares each list with what it took before, so the order of
 * the Take calls is part of each test. Z.Reset runs before and after each test, and the collection
 * keeps these tests from running beside others that use the global state.
 */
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
        // Liam7 going offline and Zoé appearing offline make no notice; this list only sets up his
        // return in the next one.
        FriendBook.Take(new FriendListReply(JoinRule.Friends, [Friend(5, "Liam7", online: false), Friend(6, "Zoé", online: false)]));
        FriendBook.Take(new FriendListReply(JoinRule.Friends,
        [
            new FriendEntry(9, "<b>Eve</b>", FriendState.AsksMe, false, "", 0, 0, false),
            Friend(5, "Liam7", online: true, "Asia", 2),
            Friend(6, "Zoé", online: false),
        ]));

        Assert.Null(first);
        // Only the opening bracket is replaced, which is enough to keep the name from being read
        // as markup.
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
        // Player 8 is in no list yet; the request alone gives the same label as the listed Asked
        // state of player 7.
        FriendBook.Asking(8);

        Assert.Equal(["Friends", "Accept", "Requested", "Requested", "Add friend"], new[] { 5, 6, 7, 8, 9 }.Select(id => FriendBook.Label(id)));
        Assert.Equal(["Friends", "Accept", "Asked", "Asked", "+ Friend"], new[] { 5, 6, 7, 8, 9 }.Select(id => FriendBook.Label(id, compact: true)));
        Assert.True(FriendBook.IsFriend(5));
        Assert.False(FriendBook.IsFriend(6));
        FriendBook.Refused(8, "This player cannot be asked.");
        Assert.Equal("Add friend", FriendBook.Label(8));
        Assert.Equal("This player cannot be asked.", FriendBook.Line);
    }
}
