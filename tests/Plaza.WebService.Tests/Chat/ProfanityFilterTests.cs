/*
 * Pins down the chat filter, which lowercases and strips a typed line, and LineText, which first
 * takes the sender's name off the front.
 */
using Plaza.Protocol.Chat;
using Plaza.WebService.Chat;

namespace Plaza.WebService.Tests.Chat;

public sealed class ProfanityFilterTests
{
    /// <summary>
    /// Stripping comes before the word check, so "sh.it" is caught, while "class" and "assassin"
    /// merely contain a listed word and stay.
    /// </summary>
    [Theory]
    [InlineData("Hello, World!", "hello world")]
    [InlineData("What??", "what??")]
    [InlineData("Ça va", "a va")]
    [InlineData("class", "class")]
    [InlineData("dicky", "dicky")]
    [InlineData("idiwtfot", "idiwtfot")]
    [InlineData("sh.it", "")]
    [InlineData("!!!", "")]
    [InlineData("FUCK you", " you")]
    [InlineData("a;b*c:d#e<f>g", "abcdefg")]
    [InlineData("assassin", "assassin")]
    [InlineData("\u212Aelvin", "kelvin")]
    public void Filters_as_the_game_does(string typed, string sent) => Assert.Equal(sent, ProfanityFilter.Clean(typed));

    /// <summary>
    /// The known nickname is matched whole, even with a colon inside; otherwise the text up to the
    /// first colon goes.
    /// </summary>
    [Theory]
    [InlineData("Emma512:hi", "Emma512", "hi")]
    [InlineData("Emma512:a:b", "Emma512", "ab")]
    [InlineData("Forged:hi", "Emma512", "hi")]
    [InlineData("no name", "Emma512", "no name")]
    [InlineData("Em:ma:hi", "Em:ma", "hi")]
    public void Line_text_drops_the_name_the_game_puts_in_front(string message, string nickname, string text) =>
        Assert.Equal(text, ChatEndpoints.LineText(message, nickname));

    [Fact]
    public void Line_text_is_cut_to_120_characters()
    {
        // The name in front does not count towards the 120.
        string text = ChatEndpoints.LineText("Emma:" + new string('a', 300), "Emma");

        Assert.Equal(new string('a', 120), text);
    }
}
