/*
 * Pins the replies of the safety calls and the fields that go with them: blocked ids, a report's
 * answer, the flag for blocking along with a report, report categories, the suspension text and
 * the roster's bans and blocked pairs. Most tests compare the written text exactly and then read
 * it back, since writer and reader must agree on each separator. Replies that end in a star are
 * also read without it, which must fail however good the rest is.
 */
using Plaza.Protocol.Web;

namespace Plaza.Protocol.Tests.Web;

/// <summary>The block list, report, suspension and roster-safety replies, written and read back.</summary>
public sealed class SafetyReplyTests
{
    [Theory]
    [InlineData(new int[0], "*")]
    [InlineData(new[] { 12, 40 }, "12;40;*")]
    public void Block_list_is_ids_each_followed_by_a_semicolon_then_a_star(int[] ids, string reply)
    {
        Assert.Equal(reply, BlockListReply.Write(ids));
        Assert.True(BlockListReply.TryRead(reply, out List<int> read));
        Assert.Equal(ids, read);
    }

    /// <summary>
    /// The first case keeps 12 and 7 and passes over "x", -3 and 0. The second holds two good ids,
    /// yet without the star the list comes back empty.
    /// </summary>
    [Theory]
    [InlineData("12;x;-3;0;7;*", true, new[] { 12, 7 })]
    [InlineData("12;40;", false, new int[0])]
    public void Block_list_skips_what_is_not_a_player_id_and_needs_its_star(string reply, bool read, int[] ids)
    {
        Assert.Equal(read, BlockListReply.TryRead(reply, out List<int> list));
        Assert.Equal(ids, list);
    }

    [Theory]
    [InlineData(17, false, "17;0;*")]
    [InlineData(5, true, "5;1;*")]
    public void Report_reply_is_the_id_and_whether_it_joined(long id, bool joined, string text)
    {
        Assert.Equal(text, new ReportReply(id, joined).ToString());
        Assert.True(ReportReply.TryRead(text, out ReportReply read));
        Assert.Equal(new ReportReply(id, joined), read);
        // The same reply cut before its star is refused, so a truncated answer is not taken for a
        // whole one.
        Assert.False(ReportReply.TryRead("17;0;", out _));
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public void Report_block_flag_reads_back(bool alsoBlock, string field)
    {
        Assert.Equal(field, ReportBlock.Write(alsoBlock));
        Assert.Equal(alsoBlock, ReportBlock.Read(field));
    }

    [Theory]
    [InlineData(null)]   // an older game sends none and always blocked
    [InlineData("")]
    [InlineData("yes")]
    public void Report_block_flag_other_than_0_blocks(string? field) => Assert.True(ReportBlock.Read(field));

    [Fact]
    public void Categories_are_the_six_field_values_with_their_titles()
    {
        // The order matters here as well as the values: the titles below are matched to them by
        // position.
        Assert.Equal(["harassment", "hate", "sexual", "cheating", "underage", "other"], ReportCategory.All);
        Assert.Equal(["Harassment", "Hate", "Sexual content", "Cheating", "Under age", "Other"], ReportCategory.All.Select(ReportCategory.Title));
    }

    /// <summary>
    /// The time is in Unix milliseconds and the text is cut to the minute, in UTC. ForGood is a
    /// marker that selects the other sentence instead of a date.
    /// </summary>
    [Theory]
    [InlineData(1_798_337_340_000L, "This account is suspended until 2026-12-27 02:09 UTC.")]
    [InlineData(SuspendedReply.ForGood, "This account is suspended for good.")]
    public void Suspension_text_is_written_and_recognised(long until, string text)
    {
        Assert.Equal(text, SuspendedReply.Write(until));
        Assert.True(SuspendedReply.Is(403, text));
        // Both the status and the text must fit: the right sentence under 400 fails, and so does
        // another text under 403.
        Assert.False(SuspendedReply.Is(400, text));
        Assert.False(SuspendedReply.Is(403, "forbidden"));
    }

    [Fact]
    public void Roster_safety_reply_lists_bans_then_pairs_and_reads_back()
    {
        var reply = new RosterSafetyReply([7], [(3, 9), (4, 5)]);

        // Each ban and each pair is a record of its own between "ok" and the star, so an empty
        // reply is just "ok#*".
        Assert.Equal("ok#ban;7#block;3;9#block;4;5#*", reply.ToString());
        Assert.True(RosterSafetyReply.TryRead(reply.ToString(), out RosterSafetyReply read));
        Assert.Equal(reply.Bans, read.Bans);
        Assert.Equal(reply.Blocks, read.Blocks);
        Assert.Equal("ok#*", RosterSafetyReply.None.ToString());
        Assert.Equal("3,9,12", RosterIds.Write([3, 9, 12]));
    }

    /// <summary>
    /// In the third case only "block;9;3" counts: "x" is no id, "what" no known record, and
    /// "block;2" lacks its second id.
    /// </summary>
    [Theory]
    [InlineData("ok", false, 0, 0)]
    [InlineData("ok#ban;7#", false, 0, 0)]
    [InlineData("ok#block;9;3#ban;x#what;1#block;2#*", true, 0, 1)]
    [InlineData("ok#ban;7#ban;8#*", true, 2, 0)]
    public void Roster_safety_reply_reads_known_records_only(string text, bool read, int bans, int blocks)
    {
        Assert.Equal(read, RosterSafetyReply.TryRead(text, out RosterSafetyReply reply));
        Assert.Equal((bans, blocks), (reply.Bans.Count, reply.Blocks.Count));
        // The pair was sent as 9;3 and comes back with the lower id first.
        if (blocks == 1) Assert.Equal((3, 9), reply.Blocks[0]);
    }
}
