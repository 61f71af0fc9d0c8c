/*
 * Breaks a text's coloured runs into positioned pieces, line by line, for the painter to draw. The
 * owner asks Matches first and calls Build only on a mismatch; Build then refills the same line
 * objects from the runs. Widths and offsets are in font pixels at the size given, so the caller
 * scales them. Lines holds the result until the next Build.
 */
using FontStashSharp;
using Plaza.Engine.UI;

namespace Plaza.Desktop.Rendering;

/// <summary>
/// A text broken into lines that fit a width, each line a few pieces of one colour. Made again only when the text,
/// the width or the font size changes, so a steady frame draws it without allocating.
/// </summary>
internal sealed class TextLayout
{
    public readonly record struct Piece(string Text, Engine.Mathematics.Color? Color, float X);

    public sealed class Line
    {
        public List<Piece> Pieces { get; } = [];

        public float Width { get; set; }
    }

    private readonly List<Line> lines = [];
    /// <summary>
    /// Lines from the previous build wait here with their pieces cleared, and NewLine takes them
    /// before it makes new ones.
    /// </summary>
    private readonly List<Line> spare = [];

    public string Source { get; private set; } = "";

    public float MaxWidth { get; private set; } = -1f;

    public int PixelSize { get; private set; }

    public bool Bold { get; private set; }

    public IReadOnlyList<Line> Lines => lines;

    /// <summary>
    /// The text is compared by reference, so an equal but separate string causes a rebuild. Widths
    /// less than half a pixel apart count as the same.
    /// </summary>
    public bool Matches(string source, float maxWidth, int px, bool bold) =>
        ReferenceEquals(source, Source) && MathF.Abs(maxWidth - MaxWidth) < 0.5f && px == PixelSize && bold == Bold;

    public void Build(Text text, SpriteFontBase font, float maxWidth, int px, bool bold, FontSystemEffect effect, int effectAmount)
    {
        Source = text.Value;
        MaxWidth = maxWidth;
        PixelSize = px;
        Bold = bold;
        foreach (Line l in lines) { l.Pieces.Clear(); l.Width = 0f; spare.Add(l); }
        lines.Clear();
        Line line = NewLine();
        var pending = new System.Text.StringBuilder();
        Engine.Mathematics.Color? pendingColor = null;
        float pendingX = 0f, x = 0f;

        void FlushPiece()
        {
            if (pending.Length == 0) return;
            line.Pieces.Add(new Piece(pending.ToString(), pendingColor, pendingX));
            pending.Clear();
        }

        // Runs for each '\n' too, so "a\n" yields two lines, the second empty.
        void BreakLine()
        {
            FlushPiece();
            line.Width = x;
            line = NewLine();
            x = 0f;
            pendingX = 0f;
        }

        IReadOnlyList<TextRun> runs = text.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            TextRun run = runs[r];
            if (run.Color != pendingColor) { FlushPiece(); pendingColor = run.Color; pendingX = x; }
            string s = run.Text;
            int i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\n') { BreakLine(); pendingColor = run.Color; i++; continue; }
                // A word and the spaces after it move to the next line together.
                int end = i;
                while (end < s.Length && s[end] != ' ' && s[end] != '\n') end++;
                while (end < s.Length && s[end] == ' ') end++;
                string word = s[i..end];
                float w = font.MeasureString(word, null, 0f, 0f, effect, effectAmount).X;
                // Trailing spaces don't count towards the fit: at x 80 with a limit of 100, a word
                // 20 wide stays even if its space passes the limit. A word at x 0 is never moved,
                // so one wider than the line overflows whole instead of leaving a blank line.
                if (text.Wrap && maxWidth > 0f && x > 0f && x + font.MeasureString(word.TrimEnd(), null, 0f, 0f, effect, effectAmount).X > maxWidth)
                {
                    BreakLine();
                    pendingColor = run.Color;
                }
                if (pending.Length == 0) pendingX = x;
                pending.Append(word);
                x += w;
                i = end;
            }
        }
        FlushPiece();
        line.Width = x;
    }

    private Line NewLine()
    {
        Line l;
        if (spare.Count > 0) { l = spare[^1]; spare.RemoveAt(spare.Count - 1); }
        else l = new Line();
        lines.Add(l);
        return l;
    }
}
