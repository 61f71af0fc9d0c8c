/*
 * Pins down the three entry points of ProfanityFilter by example. Clean prepares a chat line: it
 * drops rude words, lowers the case and strips other characters. RudeWord reports the word found
 * in a name, and RemoveWords cuts it out while leaving the rest of the name as typed.
 */
using Plaza.Protocol.Chat;

namespace Plaza.Protocol.Tests.Chat;

public sealed class ProfanityFilterTests
{
    [Theory]
    // Ordinary words that hold a rude word inside pass whole.
    [InlineData("I passed my class nice grass and glass", "i passed my class nice grass and glass")]
    [InlineData("Cassandra from Scunthorpe", "cassandra from scunthorpe")]
    [InlineData("an assassin assessed the assets", "an assassin assessed the assets")]
    [InlineData("Dickens was a classic", "dickens was a classic")]
    [InlineData("shitake, bass, mass, harass", "shitake bass mass harass")]
    [InlineData("scored 455 points", "scored 455 points")]
    // Rude words go as whole words, in any case and spelling.
    [InlineData("FUCK you", " you")]
    [InlineData("what the fuuuuck", "what the ")]
    [InlineData("sh1t happens", " happens")]
    [InlineData("you @ss", "you ")]
    [InlineData("sh!t", "")]
    [InlineData("sh.it", "")]
    [InlineData("s h i t", "")]
    [InlineData("no f-u-c-k way", "no  way")]
    [InlineData("b1tches and a55holes", " and ")]
    [InlineData("fucking idiot", " ")]
    [InlineData("ass, wtf!", " ")]
    [InlineData("shit?", "?")]
    [InlineData("dick", "")]
    // The rest of the line is cut down to letters, digits, space and '?'.
    [InlineData("Hello, World!", "hello world")]
    [InlineData("What??", "what??")]
    [InlineData("Ça va", "a va")]
    [InlineData("sh\u00e7it", "")]
    [InlineData("!!!", "")]
    [InlineData("a;b*c:d#e<f>g", "abcdefg")]
    [InlineData("\u212Aelvin", "kelvin")]
    public void A_line_loses_rude_words_and_their_disguises_but_never_a_word_that_only_holds_one(string typed, string sent) =>
        Assert.Equal(sent, ProfanityFilter.Clean(typed));

    /// <summary>
    /// The word comes back as typed, with its case and its disguise, and null means that the name
    /// holds none.
    /// </summary>
    [Theory]
    [InlineData("Cassandra", null)]
    [InlineData("Glass Bass", null)]
    [InlineData("Dickens", null)]
    [InlineData("Sh.it Happens", "Sh.it")]
    [InlineData("Big FUUCK", "FUUCK")]
    [InlineData("b1tch", "b1tch")]
    [InlineData("Zoë Ass", "Ass")]
    public void A_name_says_which_rude_word_it_holds(string name, string? word) => Assert.Equal(word, ProfanityFilter.RudeWord(name));

    [Theory]
    [InlineData("Cassandra", "Cassandra")]
    [InlineData("Zoë Shit", "Zoë ")]
    [InlineData("Émile", "Émile")]
    public void A_name_keeps_its_case_and_letters_beyond_ASCII(string name, string kept) => Assert.Equal(kept, ProfanityFilter.RemoveWords(name));

    [Fact]
    public void A_line_without_rude_words_or_unsafe_characters_is_the_same_string()
    {
        string line = "hello there";
        // Same compares references: a line that needs no change comes back as the very same
        // string, not as an equal copy.
        Assert.Same(line, ProfanityFilter.Clean(line));
    }

    [Fact]
    public void A_long_line_is_filtered_whole()
    {
        // 3200 characters with 400 rude words; each "ok shit " keeps both of its spaces and
        // becomes "ok  ".
        string line = string.Concat(Enumerable.Repeat("ok shit ", 400));
        Assert.Equal(string.Concat(Enumerable.Repeat("ok  ", 400)), ProfanityFilter.Clean(line));
    }
}
