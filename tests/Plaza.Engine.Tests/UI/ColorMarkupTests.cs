/*
 * Checks how colour markup becomes runs of text, and how the Text component uses that parser.
 * Parsed runs are flattened into one string, so each case compares text, colour, order and number
 * of runs at once. The cases fix the rule that a tag counts only when it is well formed and
 * paired; otherwise it stays in the drawn text.
 */
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;

namespace Plaza.Engine.Tests.UI;

public sealed class ColorMarkupTests
{
    // Runs written as "text|colour" with "-" for the text's own colour, joined by " ; ".
    [Theory]
    [InlineData("plain", "plain|-")]
    [InlineData("<color=yellow>Ana</color>", "Ana|#FFFF00")]
    [InlineData("a <color=#FF8000>b</color> c", "a |- ; b|#FF8000 ;  c|-")]
    [InlineData("<color=RED>x</color>", "x|#FF0000")]
    [InlineData("<color=\"lime\">x</color>", "x|#00FF00")]
    [InlineData("<color=#11223380>x</color>", "x|#112233")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a|#FF0000 ; b|#0000FF ; c|#FF0000")]
    [InlineData("<color=red>never closed", "<color=red>never closed|-")]
    [InlineData("stray</color> end", "stray</color> end|-")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>|-")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>|-")]
    [InlineData("<b>bold</b>", "<b>bold</b>|-")]
    [InlineData("<color=red>a</color></color>", "a|#FF0000 ; </color>|-")]
    [InlineData("<color=red><color=blue>x</color>", "<color=red>|- ; x|#0000FF")]
    [InlineData("1 < 2 and <color=red", "1 < 2 and <color=red|-")]
    [InlineData("<color=red></color>", "")]
    public void Parses_runs(string markup, string expected)
    {
        // No runs at all join to an empty string, which is what an empty coloured span expects.
        string actual = string.Join(" ; ", ColorMarkup.Parse(markup).Select(r => r.Text + "|" + (r.Color is { } c ? Hex(c) : "-")));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Strip_keeps_what_is_drawn()
    {
        Assert.Equal("Hello Ana! <color=red>", ColorMarkup.Strip("Hello <color=yellow>Ana</color>! <color=red>"));
    }

    [Fact]
    public void A_text_parses_again_only_when_its_value_changes()
    {
        var text = new Text { Value = "<color=red>a</color>" };
        IReadOnlyList<TextRun> first = text.Runs;
        Assert.Equal(new Color(1f, 0f, 0f), first[0].Color);
        text.Value = "b";
        Assert.Equal("b", Assert.Single(text.Runs).Text);
        // With rich text off, the new value must come back as one run with its tags intact.
        text.RichText = false;
        text.Value = "<color=red>c</color>";
        Assert.Equal("<color=red>c</color>", Assert.Single(text.Runs).Text);
    }

    /// <summary>
    /// Rounds instead of truncating, so a channel such as 128/255 returns as 80 even if the float
    /// lands just below 128. Alpha is left out, which is why #11223380 is expected as #112233.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}
