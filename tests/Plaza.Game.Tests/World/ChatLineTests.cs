/*
 * Calls the static chat methods of Ctrl directly on Text objects that belong to no scene, so
 * neither a rig nor global state is needed. Clean filters what the player types; Display cuts a
 * reply into pieces at each star and writes them into the given texts; Format builds the markup of
 * a single line.
 */
using Plaza.Engine.UI;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The chat's lines: the filter of what is typed and the display of replies, away from any world.</summary>
public sealed class ChatLineTests
{
    /// <summary>
    /// Only whole words are removed, so a longer word containing one stays, yet a dot inside a rude
    /// word does not save it. Star and colon go too, as they separate pieces and names in a reply.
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
    [InlineData("<color=red>hi</color>", "colorredhicolor")]
    [InlineData("a*b:c", "abc")]
    public void The_filter_lowers_removes_whole_rude_words_then_keeps_only_safe_characters(string typed, string sent)
    {
        Assert.Equal(sent, Ctrl.Clean(typed));
    }

    /// <summary>
    /// The starting values act as markers: a text still showing its number was not written to.
    /// </summary>
    private static Text[] Lines(params string[] shown) => shown.Select(s => new Text { Value = s }).ToArray();

    private static string[] Values(Text[] lines) => lines.Select(l => l.Value).ToArray();

    /// <summary>
    /// A piece counts only when a star closes it, so Ann:hi alone changes nothing. Text after a
    /// second colon is dropped, a piece without a colon shows uncoloured, and pieces past the fifth
    /// are ignored. Opening angle brackets are replaced, and the long name is cut to 15 characters
    /// and an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("Ann:hi*Bob:yo*", new[] { "<color=yellow>Ann</color> : hi", "<color=yellow>Bob</color> : yo", "2", "3", "4" })]
    [InlineData("Ann:hi", new[] { "0", "1", "2", "3", "4" })]
    [InlineData("", new[] { "0", "1", "2", "3", "4" })]
    [InlineData("a:1*b:2*c:3*d:4*e:5*f:6*g:7*", new[]
    {
        "<color=yellow>a</color> : 1", "<color=yellow>b</color> : 2", "<color=yellow>c</color> : 3", "<color=yellow>d</color> : 4",
        "<color=yellow>e</color> : 5",
    })]
    [InlineData("Ann:x:y*", new[] { "<color=yellow>Ann</color> : x", "1", "2", "3", "4" })]
    [InlineData("server notice*", new[] { "server notice", "1", "2", "3", "4" })]
    [InlineData("<color=red>Eve</color>:</color><b>boo*", new[] { "<color=yellow>‹color=red>Eve‹…</color> : ‹/color>‹b>boo", "1", "2", "3", "4" })]
    [InlineData("Eve:‹/color><color=red>x*", new[] { "<color=yellow>Eve</color> : ‹/color>‹color=red>x", "1", "2", "3", "4" })]
    public void A_reply_shows_up_to_five_pieces_as_a_yellow_name_and_the_plain_line(string reply, string[] expected)
    {
        Text[] lines = Lines("0", "1", "2", "3", "4");
        Ctrl.Display(reply, lines);
        Assert.Equal(expected, Values(lines));
    }

    [Fact]
    public void Markup_inside_a_name_or_a_line_reads_as_text_and_only_the_yellow_name_is_coloured()
    {
        Text[] lines = Lines("", "", "", "", "");
        Ctrl.Display("<color=red>Eve:<color=blue>hello</color>*", lines);
        IReadOnlyList<TextRun> runs = lines[0].Runs;
        // Joining the runs gives the visible text; just the tags Display added itself have
        // vanished from it.
        Assert.Equal("‹color=red>Eve : ‹color=blue>hello‹/color>", string.Concat(runs.Select(r => r.Text)));
        Assert.Equal("‹color=red>Eve", runs[0].Text);
        Assert.NotNull(runs[0].Color);
        Assert.All(runs.Skip(1), r => Assert.Null(r.Color));
    }

    [Fact]
    public void The_longest_line_the_backend_keeps_shows_to_its_end()
    {
        string line = string.Concat(Enumerable.Repeat("abcdefghi ", 12));
        // All 120 characters come through, the space at the end included.
        Assert.Equal("<color=yellow>Ann</color> : " + line, Ctrl.Format("Ann:" + line));
    }

    [Fact]
    public void A_reply_of_any_length_is_cut_to_what_a_line_can_show_and_fewer_texts_than_five_are_safe()
    {
        Text[] lines = Lines("0", "1");
        string reply = new string('n', 5000) + ":" + new string('t', 100_000) + "*" + new string('*', 10_000);
        Ctrl.Display(reply, lines);
        Assert.StartsWith("<color=yellow>" + new string('n', Ctrl.ShownName - 1) + "…</color> : ", lines[0].Value);
        Assert.EndsWith(new string('t', Ctrl.ShownLine - 1) + "…", lines[0].Value);
        // The stars after the first piece make empty pieces: the second overwrites the marker with
        // nothing, and the others find no text to go to.
        Assert.Equal("", lines[1].Value);
    }
}
