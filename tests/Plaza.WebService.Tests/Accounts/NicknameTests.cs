/*
 * Pins down what Nickname.Clean makes of a posted name, as pairs of input and stored text. The
 * cases cover separators and control characters, the length limit, stacked combining marks and
 * rude words.
 */
using Plaza.WebService.Accounts;

namespace Plaza.WebService.Tests.Accounts;

public sealed class NicknameTests
{
    /// <summary>
    /// The limit is 24 characters, and trimming follows the cut: 23 letters, a space and "xyz" are
    /// cut after the space, which then goes too, leaving 23. Of ten combining marks in a row two
    /// remain.
    /// </summary>
    [Theory]
    [InlineData("Emma512", "Emma512")]
    [InlineData("  Emma 512  ", "Emma 512")]
    [InlineData("Em;ma*5:1#2", "Emma512")]
    [InlineData("<color=red>Bob</color>", "color=redBob/color")]
    [InlineData("Bo\u0000b\r\n\t\u007f\u0085", "Bob")]
    [InlineData("; * : # < >", "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvw xyz", "abcdefghijklmnopqrstuvw")]
    [InlineData("Zoë 😀 Ça", "Zoë 😀 Ça")]
    [InlineData("Ev\u202Eli\u202Dve", "Evlive")]
    [InlineData("A\u200Bb\u2028c\u2029d\uFEFF\u00AD", "Abcd")]
    [InlineData("Ze\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301d", "Ze\u0301\u0301d")]
    [InlineData("\u0301\u0301\u0301x\u20DD\u20DD\u20DD", "\u0301\u0301x\u20DD\u20DD")]
    [InlineData("Nguyễn Thị", "Nguyễn Thị")]
    public void Cleans_what_would_break_a_reply(string posted, string stored) => Assert.Equal(stored, Nickname.Clean(posted));

    /// <summary>
    /// Separators go before words are compared, so "Sh;it Smith" is read as two words and loses the
    /// first. A name that was empty from the start stays empty, unlike one the filter leaves
    /// without a usable rest.
    /// </summary>
    [Theory]
    [InlineData("ShitHead", Nickname.Replacement)]
    [InlineData("Sh;it Head", Nickname.Replacement)]
    [InlineData("Sh;it Smith", "Smith")]
    [InlineData("Big FUCK-wtf 7", "Big - 7")]
    [InlineData("Big Idiot", "Big")]
    [InlineData("bigF.U.C.K", "big")]
    [InlineData("Cassandra", "Cassandra")]
    [InlineData("Glass Bass", "Glass Bass")]
    [InlineData("Shit", Nickname.Replacement)]
    [InlineData("Ass 1", Nickname.Replacement)]
    [InlineData("", "")]
    [InlineData("Li0", "Li0")]
    public void Rude_words_go_as_whole_words_as_chat_drops_them_keeping_the_case(string posted, string stored) =>
        Assert.Equal(stored, Nickname.Clean(posted));

    [Fact]
    public void Cut_never_splits_a_surrogate_pair()
    {
        // The emoji takes places 24 and 25, so a cut at 24 would keep half of it; the whole pair
        // is dropped instead.
        string name = new string('a', 23) + "😀b";

        string stored = Nickname.Clean(name);

        Assert.Equal(new string('a', 23), stored);
    }
}
