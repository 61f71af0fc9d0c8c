/*
 * Checks the account, profile, balance, status and chat replies as exact text and through their
 * readers. Fields are found by position, so a number that does not read becomes 0 without moving
 * the fields after it. What makes a reply usable differs: the account reply needs enough fields,
 * while the profile, balance and status replies need their closing star.
 */
using System.Text;
using Plaza.Protocol.Web;

namespace Plaza.Protocol.Tests.Web;

/// <summary>Each reply as the backend writes it and as the game reads it back.</summary>
public sealed class WebReplyTests
{
    [Fact]
    public void Account_reply_is_nine_numbers_and_reads_back()
    {
        var account = new AccountReply(5021, 40, 2, 1, 3, 4, 5, 6, 7);

        Assert.Equal("5021;40;2;1;3;4;5;6;7", account.ToString());
        Assert.True(AccountReply.TryRead(account.ToString(), out AccountReply read));
        Assert.Equal(account, read);
    }

    /// <summary>
    /// Eight fields are too few, but nine are enough even when most are empty, and a tenth is
    /// ignored. In the second row "x" reads as 0 and the coins still come from the second place.
    /// </summary>
    [Theory]
    [InlineData("1;2;3;4;5;6;7;8", false, 0, 0)]
    [InlineData("x;5;;;;;;;", true, 0, 5)]
    [InlineData("-9;+12;0;0;0;0;0;0;0;extra", true, -9, 12)]
    public void Account_reply_reads_by_position(string reply, bool usable, long id, int coins)
    {
        Assert.Equal(usable, AccountReply.TryRead(reply, out AccountReply read));
        Assert.Equal((id, coins), (read.Id, read.Coins));
    }

    [Fact]
    public void Profile_reply_ends_with_semicolon_and_star_and_reads_back()
    {
        var profile = new ProfileReply("Noa", 7, 1, 2, 0, 3, 4, 5, 6, 8);

        Assert.Equal("Noa;7;1;2;0;3;4;5;6;8;*", profile.ToString());
        Assert.True(ProfileReply.TryRead(profile.ToString(), out ProfileReply read));
        Assert.Equal(profile, read);
    }

    /// <summary>
    /// A short reply with its star is accepted and its missing shoe reads as 0. In the last row the
    /// bad "x" costs only its own field, so the shoe is still 8.
    /// </summary>
    [Theory]
    [InlineData("Noa;7;1;2;0;3;4;5;6;8;", false, 0)]
    [InlineData("Noa;7;1;*", true, 0)]
    [InlineData("Noa;7;x;2;0;3;4;5;6;8;*", true, 8)]
    public void Profile_reply_needs_its_star_and_reads_missing_numbers_as_zero(string reply, bool read, int shoe)
    {
        Assert.Equal(read, ProfileReply.TryRead(reply, out ProfileReply profile));
        Assert.Equal(shoe, profile.Shoe);
    }

    /// <summary>
    /// "x*" is read successfully as 0, so a true result shows that the star was there, not that the
    /// balance was a number.
    /// </summary>
    [Theory]
    [InlineData("42*", true, 42)]
    [InlineData("42", false, 0)]
    [InlineData("x*", true, 0)]
    public void Balance_reply_is_the_balance_then_a_star(string reply, bool read, int balance)
    {
        Assert.Equal(read, BalanceReply.TryRead(reply, out int value));
        Assert.Equal(balance, value);
        // Only rows with a real balance can be written back to the same text; "x*" would come back
        // as "0*".
        if (read && balance != 0) Assert.Equal(reply, BalanceReply.Write(balance));
    }

    [Fact]
    public void Status_reply_lists_records_then_a_star_and_skips_records_without_host()
    {
        var reply = new StringBuilder();
        StatusReply.AppendRecord(reply, "Paris", 3, 20210223, "paris.example");
        StatusReply.AppendRecord(reply, "Asia", 0, 20210223, "asia.example");
        string text = StatusReply.End(reply);

        Assert.Equal("Paris;3;20210223;paris.example#Asia;0;20210223;asia.example#*", text);
        Assert.True(StatusReply.IsComplete(text));
        // The second field stays text while the third becomes a number.
        Assert.Equal(
            [new StatusRecord("Paris", "3", 20210223, "paris.example"), new StatusRecord("Asia", "0", 20210223, "asia.example")],
            StatusReply.Records(text));
        // The Paris record has three fields and is skipped. Brazil has all four, so it is kept,
        // with its unreadable "v" as 0.
        Assert.Equal([new StatusRecord("Brazil", "2", 0, "b")], StatusReply.Records("Paris;3;1#Brazil;2;v;b#*"));
    }

    [Fact]
    public void Chat_reply_is_lines_each_followed_by_a_star()
    {
        var reply = new StringBuilder();
        ChatReply.AppendLine(reply, "emma:hi");
        ChatReply.AppendLine(reply, "noa:hello");

        Assert.Equal("emma:hi*noa:hello*", reply.ToString());
        Assert.Equal(["emma:hi", "noa:hello"], ChatReply.Lines(reply.ToString()));
        // An empty reply is no lines, not one empty line.
        Assert.Empty(ChatReply.Lines(""));
    }
}
