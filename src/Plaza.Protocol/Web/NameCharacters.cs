using System.Globalization;
using System.Text;

namespace Plaza.Protocol.Web;

/// <summary>
/// Which characters a player's name may show, for the backend that stores names and the game that draws them: no
/// control, format (bidirectional overrides, zero-width joiners), line or paragraph separator, private-use or lone
/// surrogate characters, and at most <see cref="MaxMarks"/> combining marks on one character.
/// </summary>
public static class NameCharacters
{
    /// <summary>Enough for any script's accents; a pile of marks only draws over its neighbours' lines.</summary>
    public const int MaxMarks = 2;

    /// <summary>
    /// Whether <paramref name="rune"/> may stand in a name after what came before it; <paramref name="marks"/> counts
    /// the combining marks on the current character and is kept by the caller from one rune to the next.
    /// </summary>
    public static bool Keep(Rune rune, ref int marks)
    {
        UnicodeCategory category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse)
        {
            return false;
        }
        bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
        marks = mark ? marks + 1 : 0;
        return marks <= MaxMarks;
    }
}
