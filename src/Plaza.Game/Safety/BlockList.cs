using System.Collections.Frozen;

namespace Plaza.Game.Safety;

/// <summary>
/// The players this player blocked, as the backend last listed them, with the player's own changes applied at once
/// so that a blocked player is hidden without waiting for the server. Changed on the main thread; the voice thread
/// reads it too, so each change replaces the set whole.
/// </summary>
public sealed class BlockList
{
    private FrozenSet<int> ids = FrozenSet<int>.Empty;

    /// <summary>Counts changes, so that a view rebuilds only when the list moved.</summary>
    public int Version { get; private set; }

    public int Count => Volatile.Read(ref ids).Count;

    /// <summary>Any thread.</summary>
    public bool Contains(long id)
    {
        FrozenSet<int> now = Volatile.Read(ref ids);
        return now.Count > 0 && id is > 0 and <= int.MaxValue && now.Contains((int)id);
    }

    public IReadOnlyCollection<int> Ids => Volatile.Read(ref ids);

    public void Add(int id)
    {
        if (!Contains(id)) Replace([.. ids, id]);
    }

    public void Remove(int id)
    {
        if (Contains(id)) Replace(ids.Where(i => i != id));
    }

    /// <summary>The list as the backend answered it.</summary>
    public void Replace(IEnumerable<int> listed)
    {
        FrozenSet<int> next = listed.ToFrozenSet();
        if (next.SetEquals(ids)) return;
        Volatile.Write(ref ids, next);
        Version++;
    }

    public void Clear() => Replace([]);
}
