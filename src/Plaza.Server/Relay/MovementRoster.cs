using System.Globalization;
using Plaza.Engine.Logging;
using Plaza.Protocol.Movement;
using PlayerSrv = Plaza.Server.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Server.Relay;

/// <summary>
/// The movement relay's roster: entries in order of first arrival, found by id through a hash table, kept on
/// a list from most to least recently heard (so silent entries are found from its tail) and in a spatial grid.
/// Used by the relay thread alone; the size is published for the status report.
/// </summary>
public sealed class MovementRoster
{
    /// <summary>An entry silent for more than this many seconds of relay clock is removed.</summary>
    public const float Expiry = 1.0f;

    private readonly List<PlayerSrv> entries = [];

    // Each entry as a slot, in the order of the entries, for a reply that looks at them all.
    private RosterSlot[] places = new RosterSlot[64];
    private readonly Dictionary<ulong, PlayerSrv> byHash = [];
    private PlayerSrv? newest;
    private PlayerSrv? oldest;
    private int published;
    private long serials;

    private readonly PlayerAddresses? players;

    /// <param name="cellSize">Side of a grid cell in scene units.</param>
    /// <param name="players">Told of every entry that goes.</param>
    public MovementRoster(float cellSize, PlayerAddresses? players = null)
    {
        Grid = new RosterGrid(cellSize);
        this.players = players;
    }

    public RosterGrid Grid { get; }

    /// <summary>Entries, read on the relay thread.</summary>
    public int Count => entries.Count;

    /// <summary>Entries as last published; safe to read on any thread.</summary>
    public int PublishedCount => Volatile.Read(ref published);

    /// <summary>Bytes the roster records of every entry take in a reply.</summary>
    public int RecordBytes { get; private set; }

    /// <summary>The entry at an index in order of first arrival.</summary>
    public PlayerSrv this[int index] => entries[index];

    /// <summary>Every entry as a slot, in order of first arrival.</summary>
    public ReadOnlySpan<RosterSlot> Places => places.AsSpan(0, entries.Count);

    /// <summary>The array behind <see cref="Places"/>, valid until the next entry is added.</summary>
    internal RosterSlot[] PlacesArray => places;

    /// <summary>The serial of the entry added last.</summary>
    public long LastSerial => serials;

    /// <summary>The most recently heard entry; follow <see cref="PlayerSrv.older"/> for the rest.</summary>
    public PlayerSrv? Newest => newest;

    public PlayerSrv? Find(ReadOnlySpan<byte> id)
    {
        for (PlayerSrv? e = byHash.GetValueOrDefault(Hash(id)); e is not null; e = e.sameHash)
        {
            if (e.Id.SequenceEqual(id)) return e;
        }
        return null;
    }

    /// <summary>Appends a new entry for a record's sender; the caller has logged it.</summary>
    public PlayerSrv Add(MovementRecordFields fields, float clock)
    {
        var entry = new PlayerSrv(fields.StateLength) { serial = ++serials, rosterIndex = entries.Count };
        if (entries.Count == places.Length) Array.Resize(ref places, places.Length * 2);
        Take(entry, fields, clock);
        entries.Add(entry);
        entry.idHash = Hash(entry.Id);
        entry.sameHash = byHash.GetValueOrDefault(entry.idHash);
        byHash[entry.idHash] = entry;
        Publish();
        return entry;
    }

    /// <summary>
    /// Keeps a record's state fields, position and time in an entry, and makes it the most recently heard.
    /// Throws before changing anything when the record has fewer than eight fields.
    /// </summary>
    public void Take(PlayerSrv entry, MovementRecordFields fields, float clock)
    {
        if (!fields.HasState) throw new FormatException("The movement record has fewer than eight fields.");
        int length = RosterReplyWriter.RecordLength(fields.StateLength);
        if (entry.data.Length < length) entry.data = new byte[length];
        if (entry.dataLength > 0) RecordBytes -= entry.RecordLength;
        entry.dataLength = RosterReplyWriter.Encode(fields, entry.data);
        entry.idLength = fields.Id.Length;
        RecordBytes += entry.RecordLength;
        ReadPosition(entry);
        entry.lastUpdate = clock;
        places[entry.rosterIndex] = RosterSlot.Of(entry);
        Grid.Place(entry, in places[entry.rosterIndex]);
        MarkNewest(entry);
    }

    /// <summary>
    /// The one expiry path: removes every entry silent for more than <see cref="Expiry"/> but
    /// <paramref name="keep"/>, logging "Remove" and its index from the last entry to the first.
    /// Costs nothing beyond a look at the least recently heard entry while no entry is silent.
    /// </summary>
    public void ExpireSilent(float clock, PlayerSrv? keep)
    {
        bool any = false;
        for (PlayerSrv? e = oldest; e is not null && clock - e.lastUpdate > Expiry; e = e.newer)
        {
            if (e == keep) continue;
            e.expiring = true;
            any = true;
        }
        if (!any) return;
        for (int j = entries.Count - 1; j >= 0; j--)
        {
            // Indices of the roster before the removals, walked from the last entry down.
            if (!entries[j].expiring) continue;
            Log.Write("Remove" + j.ToString(CultureInfo.InvariantCulture));
            Drop(entries[j]);
        }
        entries.RemoveAll(e => e.expiring);
        for (int j = 0; j < entries.Count; j++)
        {
            entries[j].rosterIndex = j;
            places[j] = RosterSlot.Of(entries[j]);
        }
        places.AsSpan(entries.Count).Clear();
        Publish();
    }

    private void Drop(PlayerSrv entry)
    {
        if (entry.playerId > 0) players?.Remove(entry.playerId);
        RecordBytes -= entry.RecordLength;
        Grid.Remove(entry);
        Unlink(entry);
        entry.shown.Clear();
        PlayerSrv head = byHash[entry.idHash];
        if (head == entry)
        {
            if (entry.sameHash is null) byHash.Remove(entry.idHash);
            else byHash[entry.idHash] = entry.sameHash;
            return;
        }
        for (PlayerSrv e = head; e.sameHash is not null; e = e.sameHash)
        {
            if (e.sameHash != entry) continue;
            e.sameHash = entry.sameHash;
            return;
        }
    }

    private void MarkNewest(PlayerSrv entry)
    {
        if (newest == entry) return;
        Unlink(entry);
        entry.older = newest;
        if (newest is not null) newest.newer = entry;
        newest = entry;
        oldest ??= entry;
    }

    private void Unlink(PlayerSrv entry)
    {
        if (entry.newer is not null) entry.newer.older = entry.older;
        else if (newest == entry) newest = entry.older;
        if (entry.older is not null) entry.older.newer = entry.newer;
        else if (oldest == entry) oldest = entry.newer;
        entry.newer = null;
        entry.older = null;
    }

    private void Publish() => Volatile.Write(ref published, entries.Count);

    /// <summary>Fields 2 and 4 of the kept text, thousandths of a unit, read as the clients read them.</summary>
    private static void ReadPosition(PlayerSrv entry)
    {
        ReadOnlySpan<byte> rest = entry.Data;
        float x = 0f, z = 0f;
        for (int field = 0; field <= 4; field++)
        {
            int end = rest.IndexOf((byte)';');
            if (end < 0) break;
            if (field == 2) x = Thousandths(rest[..end]);
            if (field == 4) z = Thousandths(rest[..end]);
            rest = rest[(end + 1)..];
        }
        entry.x = x;
        entry.z = z;
    }

    private static float Thousandths(ReadOnlySpan<byte> field) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v / 1000f : 0f;

    /// <summary>FNV-1a over the id's bytes.</summary>
    private static ulong Hash(ReadOnlySpan<byte> id)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in id) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
