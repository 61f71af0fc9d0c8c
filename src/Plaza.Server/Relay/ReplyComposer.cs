using Plaza.Protocol.Movement;
using PlayerSrv = Plaza.Server.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Server.Relay;

/// <summary>
/// Writes roster replies from a roster into the caller's buffer. With no radius, a reply holds every entry from
/// the last to the first; past the size cap, the sender and the most recently heard that fit. With a radius, it
/// holds the sender's record first, then everyone within the radius (and, once carried, within the radius plus
/// <see cref="Hysteresis"/>), then others by distance, nearest first, as long as the reply stays within the cap;
/// when those within the radius do not all fit, the nearest of them fill part of the reply and the others take
/// turns in the rest. After the sender's, the records chosen are in no fixed order. Records are copied as the
/// players sent them. Used by the relay thread alone.
/// </summary>
public sealed class ReplyComposer
{
    /// <summary>How far past the radius a player, once in a sender's replies, stays in them (scene units).</summary>
    public const float Hysteresis = 10f;

    // Grid cells looked at per reply beyond the band, so a far-off position cannot make a turn scan empty land.
    private const int MaxFillCells = 1024;

    // Up to this many entries, a reply looks at each of them rather than at cells of the grid.
    private const int SmallRoster = 64;

    // Distance steps of one cell over which candidates' bytes are summed.
    private const int Steps = 64;

    private readonly MovementRoster roster;
    private readonly int limit;
    private readonly float radius;
    private readonly float radiusSquared;
    private readonly float bandSquared;

    // Candidate buckets by distance, of the band's priority first, then of the others, each covering twice the band.
    private const int BucketsPerRank = 128;

    // Candidates: the slot (an array and an index in it), the record's length, the squared distance and the
    // distance bucket (which holds the priority); the selection lists the chosen by their place among them,
    // selecting among the squared distances (`order`) and bytes (`weights`) of the bucket at the edge, split
    // into finer parts (`parts`).
    private RosterSlot[][] sources = new RosterSlot[256][];
    private int[] indices = new int[256];
    private float[] keys = new float[256];
    private int[] buckets = new int[256];
    private int[] lengths = new int[256];
    private int[] picks = new int[256];
    private float[] order = new float[256];
    private int[] weights = new int[256];
    private int[] parts = new int[256];
    private long[] marks = new long[256];
    private long[] serials = new long[256];
    private int count;

    // Candidates between the radius and the band, by their place among the candidates.
    private int[] inBandAt = new int[256];
    private int inBand;

    // Bytes of the candidates by distance in whole cells: of the band's priority, and of all.
    private readonly int[] firstBytes = new int[Steps];
    private readonly int[] allBytes = new int[Steps];
    private readonly int[] bucketBytes = new int[2 * BucketsPerRank];
    private readonly float bucketsPerUnit;
    private float step;
    private long turn;

    /// <param name="maxReplyBytes">The size cap, taken as 1 to <see cref="RelaySettings.MaxDatagram"/>.</param>
    /// <param name="replyRadius">Scene units; 0 or less for replies of the whole roster.</param>
    public ReplyComposer(MovementRoster roster, int maxReplyBytes, float replyRadius)
    {
        this.roster = roster;
        limit = Math.Clamp(maxReplyBytes, 1, RelaySettings.MaxDatagram);
        radius = replyRadius;
        radiusSquared = radius * radius;
        bandSquared = (radius + Hysteresis) * (radius + Hysteresis);
        bucketsPerUnit = BucketsPerRank / (2f * (radius + Hysteresis));
    }

    /// <summary>
    /// Side of the roster's grid cells that suits a radius: a twelfth of the band, at least 4 units, so that in a
    /// crowd the nearest players that fill a reply are found in a few rings of cells.
    /// </summary>
    public static float CellSizeFor(float replyRadius) => replyRadius > 0f ? Math.Max(4f, (replyRadius + Hysteresis) / 12f) : 64f;

    /// <summary>
    /// The most bytes a reply can take: the sender's own record goes in whatever the cap, so there is room for the
    /// longest record besides.
    /// </summary>
    public int Capacity => limit + 512;

    /// <summary>
    /// Composes the reply to the sender's record into <paramref name="reply"/>, of at least <see cref="Capacity"/>
    /// bytes, and returns its length: at most the size cap, or the smaller size the sender asked for
    /// (<paramref name="asked"/>, at least <see cref="ReplyAsk.Least"/>; 0 for none), less <paramref name="reserve"/>
    /// bytes that the caller adds to the reply.
    /// </summary>
    public int Compose(PlayerSrv sender, ReadOnlySpan<byte> echo, Span<byte> reply, int asked = 0, int reserve = 0)
    {
        int cap = (asked > 0 ? Math.Clamp(asked, ReplyAsk.Least, limit) : limit) - reserve;
        return radius > 0f ? ComposeNearby(sender, echo, reply, cap) : ComposeAll(sender, echo, reply, cap);
    }

    private int ComposeAll(PlayerSrv sender, ReadOnlySpan<byte> echo, Span<byte> reply, int cap)
    {
        var writer = new RosterReplyWriter(reply, echo);
        int frame = RosterReplyWriter.FrameLength(echo.Length);
        if (frame + roster.RecordBytes <= cap)
        {
            for (int j = roster.Count - 1; j >= 0; j--) writer.AppendRecord(roster[j].Record);
            return writer.End();
        }
        // Too large for one reply: the sender and as many others as fit, the most recently heard first, still
        // in roster order. The others stay on the roster.
        long mark = ++turn;
        sender.chosenInTurn = mark;
        int room = cap - frame - sender.RecordLength;
        for (PlayerSrv? entry = roster.Newest; entry is not null; entry = entry.older)
        {
            if (entry == sender) continue;
            if (entry.RecordLength > room) break;
            room -= entry.RecordLength;
            entry.chosenInTurn = mark;
        }
        for (int j = roster.Count - 1; j >= 0; j--)
        {
            if (roster[j].chosenInTurn == mark) writer.AppendRecord(roster[j].Record);
        }
        return writer.End();
    }

    private int ComposeNearby(PlayerSrv sender, ReadOnlySpan<byte> echo, Span<byte> reply, int cap)
    {
        if (RosterReplyWriter.FrameLength(echo.Length) + roster.RecordBytes <= cap) return ComposeWhole(sender, echo, reply);
        count = 0;
        inBand = 0;

        // Rings of cells round the sender's, nearest first. After ring r every player nearer than r cells is
        // among the candidates. Bytes are summed by distance in steps of one cell, so the rings stop once the
        // room is filled by players that near: by players of the band's priority, or by anyone once the band
        // is covered. Then no player left out comes before one carried. Players between the radius and the band
        // count as others while the rings are looked at, which can only widen them; then those the last reply
        // carried move up.
        RosterGrid grid = roster.Grid;
        float band = radius + Hysteresis;
        int reach = (int)MathF.Ceiling(band / grid.CellSize);
        int cx = grid.CellOf(sender.x), cz = grid.CellOf(sender.z);
        int farthest = Math.Max(Math.Max(cx - grid.MinX, grid.MaxX - cx), Math.Max(cz - grid.MinZ, grid.MaxZ - cz));
        int room = cap - RosterReplyWriter.FrameLength(echo.Length) - sender.RecordLength;
        step = 1f / grid.CellSize;
        firstBytes.AsSpan().Clear();
        allBytes.AsSpan().Clear();
        bucketBytes.AsSpan().Clear();
        if (roster.Count <= SmallRoster)
        {
            // Fewer players than the rings would have cells to look at: take them all.
            ReadOnlySpan<RosterSlot> places = roster.Places;
            for (int i = 0; i < places.Length; i++)
            {
                ref readonly RosterSlot slot = ref places[i];
                if (slot.Entry != sender) Add(roster.PlacesArray, i, slot.X - sender.x, slot.Z - sender.z, slot.RecordLength, byCells: false);
            }
        }
        else
        {
            Gather(grid.At(cx, cz), sender);
            int first = 0, all = 0, looked = 0;
            for (int ring = 1; ring <= farthest && (ring <= reach || looked < MaxFillCells); ring++)
            {
                GatherRing(ring, cx, cz, sender);
                looked += 8 * ring;
                // Players nearer than `ring` cells are all in now (the last step holds all further off).
                if (ring < Steps)
                {
                    first += firstBytes[ring - 1];
                    all += allBytes[ring - 1];
                }
                if (first >= room || (ring >= reach && all >= room)) break;
            }
        }
        if (inBand > 0) PromoteCarried(sender);
        int taken = Select(sender, room);

        var writer = new RosterReplyWriter(reply, echo);
        writer.AppendRecord(sender.Record);
        sender.shownWholeUpTo = 0;
        sender.shown.Clear();
        for (int i = 0; i < taken; i++)
        {
            ref readonly RosterSlot slot = ref sources[picks[i]][indices[picks[i]]];
            writer.AppendRecord(slot.Record);
            sender.shown.Add(slot.Entry);
        }
        return writer.End();
    }

    /// <summary>
    /// The whole roster fits: the sender's record, then everyone else, with nothing to choose. The next reply
    /// that must choose counts everyone then on the roster as carried.
    /// </summary>
    private int ComposeWhole(PlayerSrv sender, ReadOnlySpan<byte> echo, Span<byte> reply)
    {
        var writer = new RosterReplyWriter(reply, echo);
        writer.AppendRecord(sender.Record);
        for (int j = roster.Count - 1; j >= 0; j--)
        {
            PlayerSrv e = roster[j];
            if (e != sender) writer.AppendRecord(e.Record);
        }
        sender.shownWholeUpTo = roster.LastSerial;
        sender.shown.Clear();
        return writer.End();
    }

    /// <summary>
    /// Puts the candidates that the room takes at the front of <see cref="picks"/> and returns how many it takes.
    /// When everyone of the band's priority fits, that is the nearest first (the priority first, then by
    /// distance). When they do not (a crowd larger than the reply), the nearest fill <see cref="NearShare"/> of
    /// the room and the rest of it goes round the others of the priority in order of their arrival on the roster,
    /// each reply to this sender going on where the last stopped, so that each is carried every few replies
    /// rather than never.
    /// </summary>
    private int Select(PlayerSrv sender, int room)
    {
        int priority = 0;
        for (int b = 0; b < BucketsPerRank; b++) priority += bucketBytes[b];
        if (priority <= room) return SelectNearest(room);
        int taken = SelectNearest(room * NearShare / 100);
        // A room too small to share: the nearest fill it.
        if (taken == 0) return SelectNearest(room);
        long mark = ++turn;
        for (int t = 0; t < taken; t++)
        {
            room -= lengths[picks[t]];
            marks[picks[t]] = mark;
        }
        if (room <= 0) return taken;
        // The others in order of arrival on the roster, from where the last such reply to this sender stopped,
        // round and round: each is carried every few replies.
        long cycle = roster.LastSerial + 1;
        long from = sender.rotation % cycle;
        int end = taken;
        for (int i = 0; i < count; i++)
        {
            if (buckets[i] >= BucketsPerRank || marks[i] == mark) continue;
            order[end] = (serials[i] - from + cycle) % cycle;
            weights[end] = lengths[i];
            picks[end++] = i;
        }
        int rest = TakeNearest(taken, end, room);
        float last = -1f;
        for (int t = taken; t < rest; t++) last = MathF.Max(last, order[t]);
        // One too long for the room is passed over rather than waited for.
        sender.rotation = from + (long)MathF.Max(0f, last) + 1;
        return rest;
    }

    /// <summary>Percent of the room that the nearest take in a reply too small for everyone of the priority.</summary>
    public const int NearShare = 50;

    /// <summary>
    /// Puts the candidates that taking the nearest first (within the band's priority first, then by distance)
    /// while each fits would take at the front of <see cref="picks"/> and returns how many. Whole distance buckets that fit go in as they are; in the bucket at the edge of the room
    /// the nearest that fit are found by splitting it finer, not by a sort, so a crowd on one spot (one bucket
    /// holding everyone) costs a few passes over it rather than a sort.
    /// </summary>
    private int SelectNearest(int room)
    {
        int edge = 0;
        for (; edge < bucketBytes.Length && bucketBytes[edge] <= room; edge++) room -= bucketBytes[edge];
        int taken = 0;
        for (int i = 0; i < count; i++)
        {
            if (buckets[i] < edge) picks[taken++] = i;
        }
        if (edge == bucketBytes.Length) return taken;
        int end = taken;
        for (int i = 0; i < count; i++)
        {
            if (buckets[i] != edge) continue;
            order[end] = keys[i];
            weights[end] = lengths[i];
            picks[end++] = i;
        }
        return TakeNearest(taken, end, room);
    }

    // Below this many, a range is sorted by insertion rather than split further.
    private const int InsertionRange = 12;

    // Parts into which a range is split by its spread of squared distances.
    private const int Parts = 64;

    /// <summary>
    /// Of the candidates in [<paramref name="lo"/>, <paramref name="hi"/>) of <see cref="picks"/> (keys in
    /// <see cref="order"/>, bytes in <see cref="weights"/>), moves to the front those that taking the nearest
    /// first while each fits would take, and returns the end of them: the same set a sort and that walk give,
    /// ties taken in any order. The range is split into parts of equal spread of key; whole parts that fit are
    /// kept, parts past the room dropped, and the one part at the edge is split again, so a crowd on one spot
    /// costs a few passes over it.
    /// </summary>
    private int TakeNearest(int lo, int hi, int room)
    {
        Span<int> partBytes = stackalloc int[Parts];
        while (hi - lo > InsertionRange)
        {
            float min = order[lo], max = min;
            for (int i = lo + 1; i < hi; i++)
            {
                float key = order[i];
                if (key < min) min = key;
                else if (key > max) max = key;
            }
            // All at one distance: any order is nearest first.
            if (!(max > min)) break;
            float scale = Parts / (max - min);
            partBytes.Clear();
            for (int i = lo; i < hi; i++)
            {
                int part = Math.Min(Parts - 1, (int)((order[i] - min) * scale));
                parts[i] = part;
                partBytes[part] += weights[i];
            }
            int edge = 0;
            for (; edge < Parts && partBytes[edge] <= room; edge++) room -= partBytes[edge];
            int at = lo;
            for (int i = lo; i < hi; i++)
            {
                if (parts[i] < edge) Swap(at++, i);
            }
            if (edge == Parts) return at;
            int start = at;
            for (int i = start; i < hi; i++)
            {
                if (parts[i] == edge) Swap(at++, i);
            }
            lo = start;
            hi = at;
        }
        for (int a = lo + 1; a < hi; a++)
        {
            for (int b = a; b > lo && order[b] < order[b - 1]; b--) Swap(b, b - 1);
        }
        for (; lo < hi && weights[lo] <= room; lo++) room -= weights[lo];
        return lo;
    }

    private void Swap(int a, int b)
    {
        if (a == b) return;
        (order[a], order[b]) = (order[b], order[a]);
        (weights[a], weights[b]) = (weights[b], weights[a]);
        (picks[a], picks[b]) = (picks[b], picks[a]);
        (parts[a], parts[b]) = (parts[b], parts[a]);
    }

    private void GatherRing(int ring, int cx, int cz, PlayerSrv sender)
    {
        RosterGrid grid = roster.Grid;
        for (int d = -ring; d < ring; d++)
        {
            Gather(grid.At(cx + d, cz - ring), sender);
            Gather(grid.At(cx + ring, cz + d), sender);
            Gather(grid.At(cx - d, cz + ring), sender);
            Gather(grid.At(cx - ring, cz - d), sender);
        }
    }

    private void Gather(RosterGrid.Cell? cell, PlayerSrv sender)
    {
        if (cell is null) return;
        float x = sender.x, z = sender.z;
        RosterSlot[] slots = cell.slots;
        for (int i = 0; i < cell.Count; i++)
        {
            ref readonly RosterSlot slot = ref slots[i];
            if (slot.Entry != sender) Add(slots, i, slot.X - x, slot.Z - z, slot.RecordLength, byCells: true);
        }
    }

    /// <summary>
    /// Adds a player as a candidate with its sort key, as one of the first if it is within the radius and
    /// noting it if it is within the band; a look by cells also sums its bytes by distance.
    /// </summary>
    private void Add(RosterSlot[] source, int index, float dx, float dz, int length, bool byCells)
    {
        float d2 = dx * dx + dz * dz;
        bool first = d2 <= radiusSquared;
        if (count == indices.Length)
        {
            Array.Resize(ref sources, count * 2);
            Array.Resize(ref indices, count * 2);
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref buckets, count * 2);
            Array.Resize(ref lengths, count * 2);
            Array.Resize(ref picks, count * 2);
            Array.Resize(ref order, count * 2);
            Array.Resize(ref weights, count * 2);
            Array.Resize(ref parts, count * 2);
            Array.Resize(ref marks, count * 2);
            Array.Resize(ref serials, count * 2);
            Array.Resize(ref inBandAt, count * 2);
        }
        if (!first && d2 <= bandSquared) inBandAt[inBand++] = count;
        float distance = MathF.Sqrt(d2);
        int bucket = (int)MathF.Min(BucketsPerRank - 1, distance * bucketsPerUnit) + (first ? 0 : BucketsPerRank);
        sources[count] = source;
        indices[count] = index;
        serials[count] = source[index].Serial;
        keys[count] = d2;
        buckets[count] = bucket;
        lengths[count] = length;
        count++;
        bucketBytes[bucket] += length;
        if (!byCells) return;
        int at = (int)MathF.Min(Steps - 1, distance * step);
        if (first) firstBytes[at] += length;
        allBytes[at] += length;
    }

    /// <summary>Gives the candidates within the band that the last reply carried the priority of those within the radius.</summary>
    private void PromoteCarried(PlayerSrv sender)
    {
        long mark = ++turn;
        foreach (PlayerSrv e in sender.shown) e.shownInTurn = mark;
        for (int k = 0; k < inBand; k++)
        {
            int i = inBandAt[k];
            PlayerSrv e = sources[i][indices[i]].Entry;
            if (e.shownInTurn != mark && e.serial > sender.shownWholeUpTo) continue;
            bucketBytes[buckets[i]] -= lengths[i];
            buckets[i] -= BucketsPerRank;
            bucketBytes[buckets[i]] += lengths[i];
        }
    }

}
