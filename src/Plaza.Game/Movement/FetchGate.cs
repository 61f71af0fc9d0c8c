using System.Diagnostics;

namespace Plaza.Game.Movement;

/// <summary>
/// The profile fetches of one world: how many are under way, and which players' profiles were refused or missing
/// lately. Ids are whatever a relay sends, so the memory of refusals is bounded too. Main thread only.
/// </summary>
public sealed class FetchGate
{
    /// <summary>A player whose profile was refused or missing is not asked for again for this long.</summary>
    public const double RefusedSeconds = 30;

    private const int MaxRefusals = 1024;

    private readonly Dictionary<int, long> refusedUntil = [];

    /// <summary>Fetches under way.</summary>
    public int Running { get; private set; }

    /// <summary>Starts a fetch of the player's profile unless <paramref name="most"/> run or it was refused lately.</summary>
    public bool TryEnter(int id, int most)
    {
        if (Running >= most) return false;
        if (refusedUntil.TryGetValue(id, out long until))
        {
            if (Stopwatch.GetTimestamp() < until) return false;
            refusedUntil.Remove(id);
        }
        Running++;
        return true;
    }

    public void Leave(int id, bool refused)
    {
        Running--;
        if (!refused) return;
        if (refusedUntil.Count >= MaxRefusals) refusedUntil.Clear();
        refusedUntil[id] = Stopwatch.GetTimestamp() + (long)(RefusedSeconds * Stopwatch.Frequency);
    }
}
