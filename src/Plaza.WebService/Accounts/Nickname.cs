namespace Plaza.WebService.Accounts;

/// <summary>
/// Nicknames as stored: without the characters that the reply formats split at or that the name tags would read
/// as markup (';', '*', '#', ':', '<', '>') and without control characters; trimmed and at most 24 characters.
/// </summary>
public static class Nickname
{
    public const int MaxLength = 24;

    public static string Clean(string name)
    {
        Span<char> kept = name.Length <= 256 ? stackalloc char[name.Length] : new char[name.Length];
        int n = 0;
        foreach (char c in name)
        {
            if (c is ';' or '*' or '#' or ':' or '<' or '>' || char.IsControl(c)) continue;
            kept[n++] = c;
        }
        ReadOnlySpan<char> text = kept[..n].Trim();
        if (text.Length > MaxLength)
        {
            // Never cut a surrogate pair in two.
            int cut = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
            text = text[..cut].TrimEnd();
        }
        return text.Length == name.Length ? name : new string(text);
    }
}
