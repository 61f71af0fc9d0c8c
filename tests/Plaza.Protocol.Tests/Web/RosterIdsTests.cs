/*
 * Pins the comma-joined id list: Write gives the text, and TryRead gives back a set of ids or, on
 * refusal, a reason. The tests separate pieces that are passed over from text that refuses the
 * whole field, and then try the limit on the number of ids.
 */
using Plaza.Protocol.Web;

namespace Plaza.Protocol.Tests.Web;

/// <summary>The relay report's "ids", written by the relay and read back by the backend.</summary>
public sealed class RosterIdsTests
{
    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 7 }, "7")]
    [InlineData(new[] { 3, 9, 2147483647 }, "3,9,2147483647")]
    public void Ids_read_back(int[] ids, string field)
    {
        Assert.Equal(field, RosterIds.Write(ids));
        // An empty field is a valid empty list, not a failure.
        Assert.True(RosterIds.TryRead(field, out HashSet<int> read, out _));
        Assert.Equal(ids.ToHashSet(), read);
    }

    [Theory]
    [InlineData("3,,9", new[] { 3, 9 })]
    [InlineData(" 3 , 9 ", new[] { 3, 9 })]
    [InlineData("0,-4,5", new[] { 5 })]       // nobody and negative ids are nobody on the roster
    [InlineData("5,5", new[] { 5 })]
    public void Ids_above_0_are_read_and_empty_pieces_passed_over(string field, int[] ids)
    {
        // The ids land in a set, so "5,5" gives a single 5.
        Assert.True(RosterIds.TryRead(field, out HashSet<int> read, out _));
        Assert.Equal(ids.ToHashSet(), read);
    }

    /// <summary>
    /// 2147483648 is one above the largest int; it is refused rather than wrapped to a negative id.
    /// </summary>
    [Theory]
    [InlineData("3,x", "must be account ids joined by ','")]
    [InlineData("3;9", "must be account ids joined by ','")]
    [InlineData("2147483648", "must be account ids joined by ','")]
    public void Field_that_is_no_id_list_is_refused_with_why(string field, string problem)
    {
        Assert.False(RosterIds.TryRead(field, out _, out string why));
        Assert.Equal(problem, why);
    }

    [Fact]
    public void More_ids_than_a_relay_holds_are_refused()
    {
        // The limit is tried on both sides: 10001 ids are refused, 10000 are read.
        string field = RosterIds.Write(Enumerable.Range(1, RosterIds.MaxIds + 1));

        Assert.False(RosterIds.TryRead(field, out _, out string why));
        Assert.Equal("lists more than 10000 ids", why);
        Assert.True(RosterIds.TryRead(RosterIds.Write(Enumerable.Range(1, RosterIds.MaxIds)), out HashSet<int> all, out _));
        Assert.Equal(RosterIds.MaxIds, all.Count);
    }
}
