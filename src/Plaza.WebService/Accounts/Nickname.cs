using System.Globalization;
using System.Text;

namespace Plaza.WebService.Accounts;

/// <summary>
/// Nicknames as stored: without the characters that the reply formats split at or that the name tags would read
/// as markup (';', '*', '#', ':', '<', '>'), without control, format (bidirectional overrides, zero-width joiners)
/// and line or paragraph separator characters, with at most <see cref="MaxMarks"/> combining marks on one
/// character; trimmed and at most 24 characters.
/// </summary>
public static class Nickname
{
    public const int MaxLength = 24;

    /// <summary>Enough for any script's accents; a pile of marks only draws over its neighbours' lines.</summary>
    public const int MaxMarks = 2;

    public static string Clean(string name)
    {
        var kept = new StringBuilder(Math.Min(name.Length, 256));
        int marks = 0;
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (rune.Value is ';' or '*' or '#' or ':' or '<' or '>') continue;
            UnicodeCategory category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse)
            {
                continue;
            }
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            if (mark && ++marks > MaxMarks) continue;
            if (!mark) marks = 0;
            kept.Append(rune.ToString());
        }
        ReadOnlySpan<char> text = kept.ToString().AsSpan().Trim();
        if (text.Length > MaxLength)
        {
            // Never cut a surrogate pair in two.
            int cut = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
            text = text[..cut].TrimEnd();
        }
        return text.SequenceEqual(name) ? name : new string(text);
    }
}
