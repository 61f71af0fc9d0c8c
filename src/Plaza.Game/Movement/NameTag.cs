using System.Globalization;
using System.Text;

namespace Plaza.Game.Movement;

/// <summary>The text of a name tag: a nickname as plain characters, at most <see cref="MaxLength"/> of them.</summary>
public static class NameTag
{
    /// <summary>The longest nickname the game lets a player choose.</summary>
    public const int MaxLength = 24;

    /// <summary>
    /// Without control, format and separator characters (which could reverse or break the line), with at most two
    /// combining marks on a character, cut to <see cref="MaxLength"/> characters without splitting a pair.
    /// </summary>
    public static string Plain(string name)
    {
        var kept = new StringBuilder(MaxLength + 2);
        int marks = 0;
        foreach (Rune rune in name.EnumerateRunes())
        {
            UnicodeCategory category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate)
            {
                continue;
            }
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            marks = mark ? marks + 1 : 0;
            if (marks > 2) continue;
            if (kept.Length + rune.Utf16SequenceLength > MaxLength) break;
            kept.Append(rune.ToString());
        }
        return kept.ToString();
    }
}
