using Plaza.Protocol.Web;

namespace Plaza.Protocol.Tests.Web;

/// <summary>A chat line, posted by the game and read by the backend, and as the poll's reply brings it back.</summary>
public sealed class ChatLineTests
{
    [Theory]
    [InlineData("Emma", "hi there", "Emma:hi there")]
    [InlineData("Liam7", "", "Liam7:")]
    [InlineData("Noa", "what?", "Noa:what?")]
    public void Line_reads_back_as_name_and_text(string name, string text, string line)
    {
        Assert.Equal(line, ChatLine.Write(name, text));
        Assert.Equal(text, ChatLine.TextOf(line, name));
        Assert.True(ChatLine.TryRead(line, out string readName, out string readText));
        Assert.Equal((name, text), (readName, readText));
    }

    [Theory]
    [InlineData("Emma:hi", "Noa", "hi")]          // posted under another name: the text after the first ':'
    [InlineData("hi", "Emma", "hi")]              // no name at all
    [InlineData("Em:ma:hi", "Em:ma", "hi")]       // the poster's whole name first
    public void Posted_text_is_what_follows_the_name(string message, string nickname, string text) =>
        Assert.Equal(text, ChatLine.TextOf(message, nickname));

    [Theory]
    [InlineData("server restarts soon", false, "server restarts soon", "")]
    [InlineData("Ann:a:b", true, "Ann", "a")]
    public void Reply_piece_without_a_colon_is_no_named_line(string piece, bool named, string name, string text)
    {
        Assert.Equal(named, ChatLine.TryRead(piece, out string readName, out string readText));
        Assert.Equal((name, text), (readName, readText));
    }
}
