using System.Text;
using Plaza.Protocol.Web;

namespace Plaza.Game.Movement;

/// <summary>The text of a name tag: a nickname as plain characters, at most <see cref="MaxLength"/> of them.</summary>
public static class NameTag
{
    /// <summary>The longest nickname the game lets a player choose.</summary>
    public const int MaxLength = 24;

    /// <summary>
    /// Only what <see cref="NameCharacters"/> lets stand in a name (nothing that could reverse or break the line),
    /// cut to <see cref="MaxLength"/> characters without splitting a pair.
    /// </summary>
    public static string Plain(string name)
    {
        var kept = new StringBuilder(MaxLength + 2);
        int marks = 0;
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (!NameCharacters.Keep(rune, ref marks)) continue;
            if (kept.Length + rune.Utf16SequenceLength > MaxLength) break;
            kept.Append(rune.ToString());
        }
        return kept.ToString();
    }
}
