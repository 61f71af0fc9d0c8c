using Plaza.Protocol.Chat;

namespace Plaza.WebService.Accounts;

/// <summary>
/// Nicknames as stored: without the characters that the reply formats split at or that the name tags would read
/// as markup (';', '*', '#', ':', '<', '>') and without control characters, without the words that chat filters
/// (in any case; a name left shorter than 3 by them becomes "Player"), trimmed and at most 24 characters.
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
        Span<char> kept = name.Length <= 256 ? stackalloc char[name.Length] : new char[name.Length];
        int n = 0;
        foreach (char c in name)
        {
            if (c is ';' or '*' or '#' or ':' or '<' or '>' || char.IsControl(c)) continue;
            kept[n++] = c;
        }
        ReadOnlySpan<char> text = kept[..n];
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
        return text.Length == name.Length ? name : new string(text);
    }
}
