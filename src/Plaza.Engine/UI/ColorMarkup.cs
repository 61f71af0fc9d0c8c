/*
 * Turns marked-up text into single-colour runs in three passes: FindTags lists well-formed tags by
 * position, MatchPairs marks those that have a partner, and Parse cuts the text at the marked ones
 * while a stack holds the enclosing colours. Strip joins the same runs, so its text agrees with
 * what Parse yields. Unmarked tags are never cut out and stay in the text as ordinary characters.
 */
using System.Text;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.UI;

/// <summary>
/// Reads the colour markup of UI texts: &lt;color=NAME&gt;…&lt;/color&gt; or &lt;color=#RRGGBB(AA)&gt;…&lt;/color&gt;, nestable.
/// A tag that is not a colour tag, names no known colour, or has no partner is kept as plain text.
/// </summary>
public static class ColorMarkup
{
    private const string CloseTag = "</color>";

    private static readonly Dictionary<string, Color> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["cyan"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF),
        ["brown"] = Hex(0xA52A2A), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["magenta"] = Hex(0xFF00FF),
        ["green"] = Hex(0x008000), ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6),
        ["lime"] = Hex(0x00FF00), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    /// <summary>
    /// 0xFFA500 becomes 255, 165, 0; the byte casts keep only the low eight bits of each shift.
    /// </summary>
    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>A colour by name or by #RRGGBB / #RRGGBBAA, optionally in quotes.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        // Strips one matching pair of quotes; spaces inside them are kept and make a colour name
        // unknown.
        if (value.Length >= 2 && value[0] == value[^1] && value[0] is '"' or '\'') value = value[1..^1];
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        // Looks the span up without allocating a string; the dictionary's comparer still ignores
        // case.
        return names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
    }

    /// <summary>Splits marked-up text into runs of one colour each, in order. Empty runs are left out.</summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    public static void Parse(string text, List<TextRun> into)
    {
        into.Clear();
        List<Tag> tags = FindTags(text);
        MatchPairs(tags);
        var colours = new Stack<Color>();
        var piece = new StringBuilder();
        int pos = 0;
        foreach (Tag tag in tags)
        {
            // pos stays put, so the unmatched tag's characters go into the next piece as text.
            if (!tag.Matched) continue;
            piece.Append(text, pos, tag.Start - pos);
            // Flushed before the stack changes: the text ahead of a tag belongs to the colour in
            // force before it.
            Flush(into, piece, colours);
            if (tag.IsOpen) colours.Push(tag.Color);
            else colours.Pop();
            pos = tag.End;
        }
        piece.Append(text, pos, text.Length - pos);
        Flush(into, piece, colours);
    }

    /// <summary>The text as it is drawn, without the markup that takes effect.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (TextRun run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }

    private static void Flush(List<TextRun> into, StringBuilder piece, Stack<Color> colours)
    {
        if (piece.Length == 0) return;
        // A null colour marks text outside every matched pair.
        into.Add(new TextRun(piece.ToString(), colours.Count > 0 ? colours.Peek() : null));
        piece.Clear();
    }

    private sealed class Tag(int start, int end, bool isOpen, Color color)
    {
        public int Start { get; } = start;
        public int End { get; } = end;
        public bool IsOpen { get; } = isOpen;
        public Color Color { get; } = color;
        public bool Matched { get; set; }
    }

    private static List<Tag> FindTags(string text)
    {
        var tags = new List<Tag>();
        ReadOnlySpan<char> s = text;
        int i = 0;
        while ((i = text.IndexOf('<', i)) >= 0)
        {
            if (s[i..].StartsWith(CloseTag, StringComparison.OrdinalIgnoreCase))
            {
                tags.Add(new Tag(i, i + CloseTag.Length, false, default));
                i += CloseTag.Length;
                continue;
            }
            if (s[i..].StartsWith("<color=", StringComparison.OrdinalIgnoreCase))
            {
                int close = text.IndexOf('>', i);
                int next = text.IndexOf('<', i + 1);
                // A '<' before the closing '>' disqualifies the tag; the 7 is the length of the
                // opening text up to and including '='.
                if (close > 0 && (next < 0 || close < next) &&
                    TryParseColor(s[(i + 7)..close].Trim(), out Color c))
                {
                    tags.Add(new Tag(i, close + 1, true, c));
                    i = close + 1;
                    continue;
                }
            }
            // Moves one character on, so a valid tag inside the rejected text is still found.
            i++;
        }
        return tags;
    }

    /// <summary>
    /// A closing tag takes the nearest open one, so pairs always nest and Parse never pops an empty
    /// stack. With red opened, blue opened and one close, blue is matched and red stays text.
    /// </summary>
    private static void MatchPairs(List<Tag> tags)
    {
        var open = new Stack<Tag>();
        foreach (Tag tag in tags)
        {
            if (tag.IsOpen) open.Push(tag);
            else if (open.Count > 0)
            {
                tag.Matched = true;
                open.Pop().Matched = true;
            }
        }
    }
}
