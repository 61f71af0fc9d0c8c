namespace Plaza.Server.Safety;

/// <summary>
/// The blocks and bans among a relay's roster as the backend last answered them; never changed once made, so the
/// relay threads read it without a lock.
/// </summary>
public sealed class SafetyRules
{
    public static readonly SafetyRules None = new([], []);

    private readonly HashSet<long> pairs;
    private readonly HashSet<long> blocking;
    private readonly HashSet<long> banned;

    public SafetyRules(IEnumerable<int> bans, IEnumerable<(int Low, int High)> blocks)
    {
        banned = [.. bans.Select(id => (long)id)];
        pairs = [];
        blocking = [];
        foreach ((int a, int b) in blocks)
        {
            pairs.Add(Key(a, b));
            blocking.Add(a);
            blocking.Add(b);
        }
    }

    /// <summary>No block and no ban: the relay's turns look nothing up.</summary>
    public bool IsEmpty => pairs.Count == 0 && banned.Count == 0;

    public IReadOnlyCollection<long> Banned => banned;

    public int PairCount => pairs.Count;

    public bool IsBanned(long id) => banned.Count > 0 && banned.Contains(id);

    /// <summary>Whether the player takes part in any block (so that its replies need a look).</summary>
    public bool Blocks(long id) => blocking.Count > 0 && blocking.Contains(id);

    /// <summary>Whether the two players blocked each other, either way round.</summary>
    public bool Blocked(long a, long b) => pairs.Count > 0 && a != b && pairs.Contains(Key(a, b));

    private static long Key(long a, long b)
    {
        long low = Math.Min(a, b), high = Math.Max(a, b);
        return (low << 32) ^ (high & 0xFFFFFFFFL);
    }
}
