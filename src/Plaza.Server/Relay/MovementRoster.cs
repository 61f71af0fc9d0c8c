using System.Globalization;
using Plaza.Engine.Logging;
using Plaza.Protocol.Movement;
using PlayerSrv = Plaza.Server.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Server.Relay;

/// <summary>
/// The movement relay's roster: entries in order of first arrival, found by their parsed id, kept on a list from
/// most to least recently heard (so silent entries are found from its tail) and in a spatial grid, with the ids
/// that each source address (an IPv4 address, an IPv6 /64) holds counted. Used by the relay thread alone; the
/// size is published for the status report.
/// </summary>
public sealed class MovementRoster
{
    /// <summary>An entry silent for more than this many seconds of relay clock is removed.</summary>
    public const float Expiry = 1.0f;

    private readonly List<PlayerSrv> entries = [];

    // Each entry as a slot, in the order of the entries, for a reply that looks at them all.
    private RosterSlot[] places = new RosterSlot[64];
    private readonly Dictionary<int, PlayerSrv> byId = [];
    private readonly Dictionary<(ulong High, ulong Low), int> idsByAddress = [];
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

    public PlayerSrv? Find(int id) => byId.GetValueOrDefault(id);

    /// <summary>The entry of a canonical id's text, for callers holding split fields (the bench).</summary>
    public PlayerSrv? Find(ReadOnlySpan<byte> id) => MovementFormat.CanonicalId(id) is > 0 and int n ? Find(n) : null;

    /// <summary>Ids on the roster held by the addresses of <paramref name="group"/> (see <see cref="AddressGroup"/>).</summary>
    public int IdsHeldBy((ulong High, ulong Low) group) => idsByAddress.GetValueOrDefault(group);

    /// <summary>Appends a new entry for a playable record's sender, held by <paramref name="group"/>; the caller has logged it.</summary>
    public PlayerSrv Add(in RecordScan record, (ulong High, ulong Low) group, float clock)
    {
        var entry = new PlayerSrv(record.StateLength) { serial = ++serials, rosterIndex = entries.Count, playerId = record.Id, joinedAt = clock };
        if (entries.Count == places.Length) Array.Resize(ref places, places.Length * 2);
        Take(entry, record, clock);
        entries.Add(entry);
        byId.Add(record.Id, entry);
        Hold(entry, group);
        Publish();
        return entry;
    }

    /// <summary>Counts the entry's id against the address group that now holds it.</summary>
    public void Hold(PlayerSrv entry, (ulong High, ulong Low) group)
    {
        if (entry.holdsGroup)
        {
            if (entry.group == group) return;
            Release(entry);
        }
        entry.group = group;
        entry.holdsGroup = true;
        idsByAddress[group] = idsByAddress.GetValueOrDefault(group) + 1;
    }

    /// <summary>Keeps a record's state fields, position and time in an entry, and makes it the most recently heard.</summary>
    public void Take(PlayerSrv entry, in RecordScan record, float clock)
    {
        int length = RosterReplyWriter.RecordLength(record.StateLength);
        if (entry.data.Length < length) entry.data = new byte[length];
        if (entry.dataLength > 0) RecordBytes -= entry.RecordLength;
        entry.dataLength = record.CopyState(entry.data.AsSpan(RosterReplyWriter.StateOffset));
        RosterReplyWriter.Frame(entry.data, entry.dataLength);
        entry.idLength = record.IdLength;
        RecordBytes += entry.RecordLength;
        entry.x = record.X / 1000f;
        entry.z = record.Z / 1000f;
        entry.lastUpdate = clock;
        places[entry.rosterIndex] = RosterSlot.Of(entry);
        Grid.Place(entry, in places[entry.rosterIndex]);
        MarkNewest(entry);
    }

    /// <summary>As <see cref="Add(in RecordScan, ValueTuple{ulong, ulong}, float)"/> from split fields (the bench); the record must be playable.</summary>
    public PlayerSrv Add(MovementRecordFields fields, float clock)
    {
        Span<byte> text = stackalloc byte[fields.StateLength + 1];
        RecordScan record = Scan(fields, text);
        return Add(record, default, clock);
    }

    /// <summary>As <see cref="Take(PlayerSrv, in RecordScan, float)"/> from split fields (the bench).</summary>
    public void Take(PlayerSrv entry, MovementRecordFields fields, float clock)
    {
        Span<byte> text = stackalloc byte[fields.StateLength + 1];
        Take(entry, Scan(fields, text), clock);
    }

    private static RecordScan Scan(MovementRecordFields fields, Span<byte> text)
    {
        int length = fields.CopyState(text);
        text[length] = (byte)'*';
        RecordScan record = RecordScan.Read(text);
        if (record.Shape != RecordShape.Playable) throw new FormatException("The movement record is no playable state.");
        return record;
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
        players?.Remove(entry.playerId);
        RecordBytes -= entry.RecordLength;
        Grid.Remove(entry);
        Unlink(entry);
        entry.shown.Clear();
        byId.Remove(entry.playerId);
        Release(entry);
    }

    private void Release(PlayerSrv entry)
    {
        if (!entry.holdsGroup) return;
        entry.holdsGroup = false;
        int left = idsByAddress[entry.group] - 1;
        if (left == 0) idsByAddress.Remove(entry.group);
        else idsByAddress[entry.group] = left;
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
}
