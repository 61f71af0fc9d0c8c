/*
 * Pins the text form of the friend list reply from both sides: one test writes a list and compares
 * it with the exact text, the others hand text to TryRead to see which records are left out and
 * what fails the reply as a whole. The last test checks the action words on their own. Each test
 * builds its own input, so nothing carries over between them.
 */
using Plaza.Protocol.Web;

namespace Plaza.Protocol.Tests.Web;

/// <summary>The friends call's reply, written and read back.</summary>
public sealed class FriendReplyTests
{
    [Fact]
    public void Friend_list_is_the_join_rule_then_a_record_a_player_and_reads_back()
    {
        var list = new FriendListReply(JoinRule.Nobody,
        [
            new FriendEntry(12, "Liam7", FriendState.Friend, true, "Paris", 2, 1_798_337_340_000L, true),
            new FriendEntry(40, "Emma 512", FriendState.AsksMe, false, "", 0, 0, false),
            new FriendEntry(9, "Zoé", FriendState.Asked, false, "", 0, 0, true),
        ]);

        string text = list.ToString();

        // Flags are written as 1 or 0 and an empty place leaves two semicolons side by side, so
        // the fields keep their positions.
        Assert.Equal("join;nobody#12;friend;1;Paris;2;1798337340000;1;Liam7#40;asksme;0;;0;0;0;Emma 512#9;asked;0;;0;0;1;Zoé#*", text);
        Assert.True(FriendListReply.TryRead(text, out FriendListReply read));
        Assert.Equal(list.JoinRule, read.JoinRule);
        Assert.Equal(list.Entries, read.Entries);
    }

    /// <summary>
    /// In the third case "x" is no id, "stranger" no state and "friend;1" too short, so only player
    /// 7 is counted. An unknown join word reads as friends, while a missing star or head fails the
    /// reply and leaves no entries.
    /// </summary>
    [Theory]
    [InlineData("join;friends#*", true, JoinRule.Friends, 0)]
    [InlineData("join;whatever#5;friend;0;;0;0;1;Ann#*", true, JoinRule.Friends, 1)]
    [InlineData("join;friends#x;friend;0;;0;0;1;Ann#5;stranger;0;;0;0;1;Bo#6;friend;1#7;asked;0;;0;0;1;A;b#*", true, JoinRule.Friends, 1)]
    [InlineData("join;friends#5;friend;0;;0;0;1;Ann#", false, JoinRule.Friends, 0)]
    [InlineData("12;40;*", false, JoinRule.Friends, 0)]
    public void Friend_list_needs_its_head_and_star_and_leaves_out_records_that_do_not_read(string reply, bool ok, string rule, int count)
    {
        Assert.Equal(ok, FriendListReply.TryRead(reply, out FriendListReply read));
        Assert.Equal(rule, read.JoinRule);
        Assert.Equal(count, read.Entries.Count);
    }

    [Fact]
    public void A_name_keeps_whatever_follows_its_field()
    {
        // Seven fields stand before the name, and what remains up to the '#' is the name,
        // semicolons included.
        Assert.True(FriendListReply.TryRead("join;friends#7;asked;0;;0;0;1;A;b#*", out FriendListReply read));
        Assert.Equal("A;b", read.Entries.Single().Name);
    }

    [Theory]
    [InlineData("ask", true, true)]
    [InlineData("remove", true, true)]
    [InlineData("list", true, false)]
    [InlineData("setjoin", true, false)]
    [InlineData("follow", false, false)]
    public void Actions_are_known_and_some_name_a_player(string action, bool known, bool names)
    {
        Assert.Equal(known, FriendAction.IsKnown(action));
        Assert.Equal(names, FriendAction.NamesPlayer(action));
    }
}
