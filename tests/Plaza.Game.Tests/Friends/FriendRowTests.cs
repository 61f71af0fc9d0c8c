/*
 * Calls FriendRow.Where and FriendJoin.Joining directly and compares their whole text. The time is
 * passed in as a value, so the ages come out the same on each run.
 */
using Plaza.Game.Friends;
using Plaza.Protocol.Web;

namespace Plaza.Game.Tests.Friends;

/// <summary>What a friend's row and the loading view say, from the entry alone.</summary>
public sealed class FriendRowTests
{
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
        // A negative ago becomes a time of 0, for which an offline friend's row gives no age.
        // Otherwise the time lies that many milliseconds before now: 300,000 reads as "5 min".
        var entry = new FriendEntry(5, "Liam7", state, online, region, instance, ago < 0 ? 0 : now - ago, true);

        Assert.Equal(where, FriendRow.Where(entry, now));
    }

    [Fact]
    public void The_loading_line_names_the_friend_and_the_city()
    {
        Assert.Equal("Joining Liam7 in São Paulo…", FriendJoin.Joining(new FriendJoin.Request(5, "Liam7", "Brazil")));
    }
}
