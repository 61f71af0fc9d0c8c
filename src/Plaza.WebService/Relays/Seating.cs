namespace Plaza.WebService.Relays;

/// <summary>
/// Which instance of a region a player joins. Instances fill in order up to the soft cap, so that players meet
/// rather than spread thin; past it on every instance, the one with the most room takes the player. A friend's
/// instance is taken while it has room at all.
/// </summary>
public static class Seating
{
    /// <summary>The index of the chosen instance, or -1 when there is none.</summary>
    /// <param name="instances">The region's instances, in their order.</param>
    /// <param name="softCap">The share of capacity filled before the next instance opens.</param>
    /// <param name="friend">The index of the friend's instance, or -1.</param>
    public static int Choose(IReadOnlyList<RelayInstance> instances, double softCap, int friend)
    {
        if (friend >= 0 && instances[friend].Load < instances[friend].Capacity) return friend;
        int roomiest = -1;
        for (int i = 0; i < instances.Count; i++)
        {
            RelayInstance instance = instances[i];
            if (instance.Load < instance.Capacity * softCap) return i;
            if (roomiest < 0 || instance.Capacity - instance.Load > instances[roomiest].Capacity - instances[roomiest].Load) roomiest = i;
        }
        return roomiest;
    }
}
