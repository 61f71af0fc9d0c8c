namespace Plaza.Protocol.Chat;

/// <summary>
/// The word filter of chat lines and nicknames. A rude word goes only as a whole word: "class", "passed" and
/// "Cassandra" stay. Its common disguises are caught too: letters repeated ("fuuuck"), digits or signs for letters
/// ("sh1t", "@ss", "sh!t"), punctuation or spaces inside ("sh.it", "s h i t") and a few endings ("fucking"). In a
/// name a capital after a small letter starts a new word ("bigFUCK").
/// Chat lines are then cut down to ASCII letters, digits, space and '?'. The game filters a line before it posts it;
/// the backend runs it again because a client can post anything.
/// </summary>
public static class ProfanityFilter
{
    // Each rude word as letter runs: "ass" must show at least one 'a' then at least two 's'.
    private static readonly string[] words = ["dick", "idiot", "fuck", "wtf", "fck", "bitch", "ass", "shit"];

    // The letters that begin a rude word, one bit each from 'a'.
    private static readonly int firstLetters = words.Aggregate(0, static (bits, w) => bits | 1 << (w[0] - 'a'));

    // What may follow a rude word in the same word and still be it.
    private static readonly string[] endings = ["s", "es", "er", "ers", "ed", "ing", "head", "heads", "hole", "holes", "face"];

    // Most pieces (runs of word characters) that one disguised word is spread over, and most letters it holds.
    private const int MostPieces = 8, MostLetters = 40;

    // Lines longer than this use a rented array for their pieces instead of the stack.
    private const int StackPieces = 64;

    /// <summary>The rude words out of a name, the rest (case, letters beyond ASCII, spacing) as it was.</summary>
    public static string RemoveWords(string text) => Remove(text, asciiOnly: false, out _);

    /// <summary>The first rude word that <paramref name="name"/> holds, as it is written there; null when none.</summary>
    public static string? RudeWord(string name)
    {
        Remove(name, asciiOnly: false, out Range first);
        return first.Equals(default(Range)) ? null : name[first];
    }

    /// <summary>A chat line: lower case, the rude words out, then only ASCII letters, digits, space and '?'.</summary>
    public static string Clean(string text)
    {
        string lower = text.ToLowerInvariant();
        string spoken = Remove(lower, asciiOnly: true, out _);
        int n = 0;
        foreach (char c in spoken)
        {
            if (Safe(c)) n++;
        }
        if (n == spoken.Length) return spoken;
        return string.Create(n, spoken, static (dest, src) =>
        {
            int k = 0;
            foreach (char c in src)
            {
                if (Safe(c)) dest[k++] = c;
            }
        });
    }

    private static bool Safe(char c) => c is (>= '0' and <= '9') or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or ' ' or '?';

    /// <summary>
    /// <paramref name="text"/> without the rude words found in it (and the separators inside a word that was spread
    /// over several pieces), the same string when none is found. <paramref name="first"/> is the first one's range.
    /// </summary>
    private static string Remove(string text, bool asciiOnly, out Range first)
    {
        first = default;
        int most = text.Length / 2 + 1;
        int[]? rented = most > StackPieces ? System.Buffers.ArrayPool<int>.Shared.Rent(2 * most) : null;
        int half = rented is null ? StackPieces : most;
        Span<int> bounds = rented ?? stackalloc int[2 * StackPieces];
        try
        {
            int pieces = Pieces(text, asciiOnly, bounds, half);
            Span<int> starts = bounds[..pieces], ends = bounds.Slice(half, pieces);
            Span<char> letters = stackalloc char[MostLetters];
            char[]? kept = null;
            int keptFrom = 0, n = 0;
            for (int i = 0; i < pieces; i++)
            {
                int last = LongestRude(text, starts, ends, i, asciiOnly, letters);
                if (last < 0) continue;
                kept ??= new char[text.Length];
                if (first.Equals(default(Range))) first = starts[i]..ends[last];
                text.AsSpan(keptFrom, starts[i] - keptFrom).CopyTo(kept.AsSpan(n));
                n += starts[i] - keptFrom;
                keptFrom = ends[last];
                i = last;
            }
            if (kept is null) return text;
            text.AsSpan(keptFrom).CopyTo(kept.AsSpan(n));
            n += text.Length - keptFrom;
            return new string(kept, 0, n);
        }
        finally
        {
            if (rented is not null) System.Buffers.ArrayPool<int>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Splits <paramref name="text"/> into pieces, runs of word characters: the starts go to
    /// <paramref name="bounds"/> from 0, the ends (exclusive) from <paramref name="half"/>. Returns how many.
    /// </summary>
    private static int Pieces(string text, bool asciiOnly, Span<int> bounds, int half)
    {
        int count = 0, start = -1;
        for (int k = 0; k <= text.Length; k++)
        {
            bool word = k < text.Length && IsWordChar(text, k, asciiOnly);
            // In a name, "bigFUCK" is two words.
            if (word && start >= 0 && !asciiOnly && char.IsLower(text[k - 1]) && char.IsUpper(text[k]))
            {
                bounds[count] = start;
                bounds[half + count] = k;
                count++;
                start = k;
            }
            if (word && start < 0) start = k;
            else if (!word && start >= 0)
            {
                bounds[count] = start;
                bounds[half + count] = k;
                count++;
                start = -1;
            }
        }
        return count;
    }

    // '!' and '|' stand for an 'i' only between two letters ("sh!t"), so "shit!" still ends at its 't'.
    private static bool IsWordChar(string text, int k, bool asciiOnly)
    {
        char c = text[k];
        if (c is '@' or '$') return true;
        if (c is '!' or '|') return k > 0 && k + 1 < text.Length && IsLetter(text[k - 1], asciiOnly) && IsLetter(text[k + 1], asciiOnly);
        return IsLetter(c, asciiOnly) || c is >= '0' and <= '9';
    }

    private static bool IsLetter(char c, bool asciiOnly) => asciiOnly ? c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') : char.IsLetter(c);

    /// <summary>
    /// The last piece of the longest run of pieces from <paramref name="from"/> that together spell a rude word;
    /// -1 when none does. The letters are gathered once, piece by piece, and the run stops growing as soon as its
    /// letters begin no rude word.
    /// </summary>
    private static int LongestRude(string text, Span<int> starts, Span<int> ends, int from, bool asciiOnly, Span<char> letters)
    {
        int n = 0, found = -1;
        bool anyLetter = false;
        for (int p = from; p < starts.Length && p < from + MostPieces; p++)
        {
            if (n + ends[p] - starts[p] > letters.Length) break;
            for (int k = starts[p]; k < ends[p]; k++)
            {
                char c = char.ToLowerInvariant(text[k]);
                anyLetter |= IsLetter(c, asciiOnly);
                letters[n++] = Letter(c);
                // Most pieces begin no rude word: one look at the first letter settles them.
                if (n == 1 && !BeginsWord(letters[0])) return -1;
            }
            bool begins = false;
            foreach (string word in words)
            {
                int read = Read(letters[..n], word);
                // A number alone ("455") is no word.
                if (read > 0 && anyLetter) found = p;
                begins |= read >= 0;
            }
            if (!begins) break;
        }
        return found;
    }

    /// <summary>The letter that a digit or sign stands for, or the character itself.</summary>
    private static char Letter(char c) => c switch
    {
        '0' => 'o', '1' or '!' or '|' => 'i', '3' => 'e', '4' or '@' => 'a', '5' or '$' => 's', '7' => 't', '8' => 'b', _ => c,
    };

    private static bool BeginsWord(char c) => c is >= 'a' and <= 'z' && (firstLetters & (1 << (c - 'a'))) != 0;

    /// <summary>
    /// 1 when <paramref name="spelled"/> is <paramref name="word"/> with any of its letters repeated, then nothing or
    /// one of the endings; 0 when more letters could still make it so; -1 when none can.
    /// </summary>
    private static int Read(ReadOnlySpan<char> spelled, string word)
    {
        int at = 0, w = 0;
        while (w < word.Length)
        {
            char letter = word[w];
            int need = 0;
            while (w < word.Length && word[w] == letter)
            {
                need++;
                w++;
            }
            int have = 0;
            while (at < spelled.Length && spelled[at] == letter)
            {
                have++;
                at++;
            }
            if (have < need) return at == spelled.Length ? 0 : -1;
        }
        if (at == spelled.Length) return 1;
        ReadOnlySpan<char> rest = spelled[at..];
        int read = -1;
        foreach (string ending in endings)
        {
            if (rest.SequenceEqual(ending)) return 1;
            if (ending.AsSpan().StartsWith(rest)) read = 0;
        }
        return read;
    }
}
