using System.Text;
using Plaza.Protocol.Chat;
using Plaza.Protocol.Web;

namespace Plaza.WebService.Accounts;

/// <summary>
/// Nicknames as stored: without the characters that the reply formats split at or that the name tags would read
/// as markup (';', '*', '#', ':', '<', '>') and without what <see cref="NameCharacters"/> keeps out of any name,
/// without the words that chat filters (in any case; a name left shorter than 3 by them becomes "Player"), trimmed
/// and at most 24 characters.
/// </summary>
public static class Nickname
{
    public const int MaxLength = 24;

    /// <summary>Shortest name the game keeps.</summary>
    public const int MinLength = 3;

    /// <summary>The name given in place of one that was little more than a rude word.</summary>
    public const string Replacement = "Player";

    public static string Clean(string name)
    {
        var kept = new StringBuilder(Math.Min(name.Length, 256));
        int marks = 0;
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (rune.Value is ';' or '*' or '#' or ':' or '<' or '>' || !NameCharacters.Keep(rune, ref marks)) continue;
            kept.Append(rune.ToString());
        }
        ReadOnlySpan<char> text = kept.ToString();
        string spoken = ProfanityFilter.RemoveWords(text.ToString());
        bool rude = spoken.Length != text.Length;
        if (rude) text = spoken;
        text = text.Trim();
        if (text.Length > MaxLength)
        {
            // Never cut a surrogate pair in two.
            int cut = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
            text = text[..cut].TrimEnd();
        }
        // A name that was little more than a rude word keeps no stump of it.
        if (rude && text.Length < MinLength) return Replacement;
        return text.SequenceEqual(name) ? name : new string(text);
    }
}
