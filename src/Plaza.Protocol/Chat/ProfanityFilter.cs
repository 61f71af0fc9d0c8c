namespace Plaza.Protocol.Chat;

/// <summary>
/// The chat filter: lower-case, remove each rude word once in list order (plain substring removal, so a word that a
/// removal forms stays), then drop everything but ASCII letters, digits, space and '?'. The game filters a line
/// before it posts it; the backend runs it again because a client can post anything.
/// </summary>
public static class ProfanityFilter
{
    private static readonly string[] words = ["dick", "idiot", "fuck", "wtf", "fck", "bitch", "ass", "shit"];

    /// <summary>
    /// Only the rude words out, once each in list order and in any case, the rest as it was: for names, whose case
    /// and letters beyond ASCII stay.
    /// </summary>
    public static string RemoveWords(string text)
    {
        foreach (string word in words) text = text.Replace(word, "", StringComparison.OrdinalIgnoreCase);
        return text;
    }

    public static string Clean(string text)
    {
        string lower = text.ToLowerInvariant();
        foreach (string word in words) lower = lower.Replace(word, "", StringComparison.Ordinal);
        Span<char> kept = lower.Length <= 256 ? stackalloc char[lower.Length] : new char[lower.Length];
        int n = 0;
        foreach (char c in lower)
        {
            if (c is (>= '0' and <= '9') or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or ' ' or '?') kept[n++] = c;
        }
        return new string(kept[..n]);
    }
}
