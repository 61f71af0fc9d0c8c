using System.Text;
using Plaza.Protocol.Web;

namespace Plaza.WebService.Accounts;

/// <summary>
/// Nicknames as stored: without the characters that the reply formats split at or that the name tags would read
/// as markup (';', '*', '#', ':', '<', '>') and without what <see cref="NameCharacters"/> keeps out of any name;
/// trimmed and at most 24 characters.
/// </summary>
public static class Nickname
{
    public const int MaxLength = 24;

    public static string Clean(string name)
    {
        var kept = new StringBuilder(Math.Min(name.Length, 256));
        int marks = 0;
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (rune.Value is ';' or '*' or '#' or ':' or '<' or '>' || !NameCharacters.Keep(rune, ref marks)) continue;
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
