using System.Runtime.Intrinsics;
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

    // A candidate's key orders the band's priority before the others, then by squared distance: the priority bit
    // above the bits of a non-negative float, which order as the float does.
    private const ulong Other = 1UL << 32;

    // A candidate already chosen: above every key of the priority, so the rotation passes over it.
    private const ulong Chosen = ulong.MaxValue;

    /// <summary>A player a reply may carry: its slot (a gathered array and an index in it), key, serial and bytes.</summary>
    private struct Candidate
    {
        public ulong Key;
        public long Serial;
        public int Source;
        public int Index;
        public int Length;

        // Of a cell taken whole: its players are offered again from the cell's slots, not from the candidates.
        public bool Whole;
    }

    /// <summary>A candidate in the selection heap, by the key of the pass that offers it.</summary>
    private struct Offer
    {
        public ulong Key;
        public int At;
    }

    private Candidate[] candidates = new Candidate[256];
    private int count;

    // Cells taken whole (see GatherNear): the source number, the sender's index in it or -1, and the slots in it.
    private int[] wholeSources = new int[16];
    private int[] wholeOwn = new int[16];
    private int[] wholeLength = new int[16];
    private int wholeCount;

    // The sender's position, for the cells taken whole when they are looked at again.
    private float senderX, senderZ;

    // The slot arrays that candidates came from (the cells looked at, or the roster's places).
    private RosterSlot[][] sources = new RosterSlot[64][];
    private int sourceCount;

    // The chosen, by their place among the candidates.
    private int[] picks = new int[256];

    // A max-heap of the candidates that taking the lowest key first while each fits would take so far: a
    // candidate at or above `bar` (the lowest key ever dropped for want of room) can never be among them.
    private Offer[] heap = new Offer[64];
    private int heapCount;
    private int heapBytes;
    private int heapRoom;
    private ulong bar;

    // Bytes of the candidates by distance in whole cells: of the band's priority, and of all.
    private readonly int[] firstBytes = new int[Steps];
    private readonly int[] allBytes = new int[Steps];
    private int priorityBytes;
    private float step;
    private long turn;

    // While gathering for one sender: the stamp of the players its last reply carried, and the newest serial
    // on the roster when its last reply carried the whole roster.
    private long shownMark;
    private long shownWholeUpTo;

    // The square of cells gathered: its centre and how many rings round it (all the roster for int.MaxValue).
    private int centreX, centreZ, gathered;
    private int priorityCount;

    /// <param name="maxReplyBytes">The size cap, taken as 1 to <see cref="RelaySettings.MaxDatagram"/>.</param>
    /// <param name="replyRadius">Scene units; 0 or less for replies of the whole roster.</param>
    public ReplyComposer(MovementRoster roster, int maxReplyBytes, float replyRadius)
    {
        this.roster = roster;
        limit = Math.Clamp(maxReplyBytes, 1, RelaySettings.MaxDatagram);
        radius = replyRadius;
        radiusSquared = radius * radius;
        bandSquared = (radius + Hysteresis) * (radius + Hysteresis);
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
        int room = cap - RosterReplyWriter.FrameLength(echo.Length) - sender.RecordLength;
        count = 0;
        sourceCount = 0;
        wholeCount = 0;
        senderX = sender.x;
        senderZ = sender.z;
        priorityBytes = 0;
        priorityCount = 0;
        // Those the last reply carried are stamped when the first player between the radius and the band turns up.
        shownMark = 0;
        shownWholeUpTo = sender.shownWholeUpTo;
        // A crowd too large for the reply likely still is: the heap then keeps only the share of the nearest.
        StartHeap(sender.crowded ? Share(room) : room);

        // Rings of cells round the sender's, nearest first. After ring r every player nearer than r cells is
        // among the candidates. Bytes are summed by distance in steps of one cell, so the rings stop once the
        // room is filled by players that near: by players within the radius, or by anyone once the band is
        // covered. Then no player left out comes before one carried. Players between the radius and the band
        // count as others while the rings are looked at, which can only widen them.
        RosterGrid grid = roster.Grid;
        float band = radius + Hysteresis;
        int reach = (int)MathF.Ceiling(band / grid.CellSize);
        int cx = grid.CellOf(sender.x), cz = grid.CellOf(sender.z);
        int farthest = Math.Max(Math.Max(cx - grid.MinX, grid.MaxX - cx), Math.Max(cz - grid.MinZ, grid.MaxZ - cz));
        step = 1f / grid.CellSize;
        firstBytes.AsSpan().Clear();
        allBytes.AsSpan().Clear();
        centreX = cx;
        centreZ = cz;
        if (roster.Count <= SmallRoster)
        {
            // Fewer players than the rings would have cells to look at: take them all.
            gathered = int.MaxValue;
            Gather(roster.PlacesArray, roster.Count, sender, byCells: false);
        }
        else
        {
            gathered = 0;
            Gather(grid.At(cx, cz), sender);
            int first = 0, all = 0, looked = 0;
            for (int ring = 1; ring <= farthest && (ring <= reach || looked < MaxFillCells); ring++)
            {
                GatherRing(ring, cx, cz, sender);
                gathered = ring;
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
        int taken = Select(sender, room);

        var writer = new RosterReplyWriter(reply, echo);
        writer.AppendRecord(sender.Record);
        sender.shownWholeUpTo = 0;
        sender.shown.Clear();
        for (int i = 0; i < taken; i++)
        {
            ref readonly Candidate c = ref candidates[picks[i]];
            ref readonly RosterSlot slot = ref sources[c.Source][c.Index];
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
    /// distance) while each fits. When they do not (a crowd larger than the reply), the nearest fill
    /// <see cref="NearShare"/> of the room and the rest of it goes round the others of the priority in order of
    /// their arrival on the roster, each reply to this sender going on where the last stopped, so that each is
    /// carried every few replies rather than never. The heap filled while gathering holds the nearest for the
    /// room or for the share, as the last reply to this sender needed; when that guess is wrong they are offered
    /// again.
    /// </summary>
    private int Select(PlayerSrv sender, int room)
    {
        bool crowded = priorityBytes > room;
        sender.crowded = crowded;
        if (!crowded)
        {
            if (heapRoom != room) Refill(room);
            return TakeHeap(0);
        }
        if (heapRoom != Share(room)) Refill(Share(room));
        // A room too small to share: the nearest fill it.
        if (heapCount == 0)
        {
            Refill(room);
            return TakeHeap(0);
        }
        int taken = TakeHeap(0);
        for (int t = 0; t < taken; t++) candidates[picks[t]].Key = Chosen;
        room -= heapBytes;
        if (room <= 0) return taken;
        // The others of the priority in order of arrival on the roster, from where the last such reply to this
        // sender stopped, round and round: each is carried every few replies.
        long cycle = roster.LastSerial + 1;
        long from = sender.rotation % cycle;
        long last;
        if (priorityCount * 2 >= roster.Count)
        {
            (taken, last) = WalkRoster(sender, taken, room, from, cycle);
        }
        else
        {
            StartHeap(room);
            int end = count;
            for (int i = 0; i < end; i++)
            {
                ref readonly Candidate c = ref candidates[i];
                if (c.Key >= Other || c.Whole) continue;
                long offset = c.Serial - from;
                if (offset < 0) offset += cycle;
                if ((ulong)offset < bar) Push((ulong)offset, i, c.Length);
            }
            if (wholeCount > 0) RotateWhole(taken, from, cycle);
            last = heapCount > 0 ? (long)heap[0].Key : 0;
            taken = TakeHeap(taken);
        }
        // One too long for the room is passed over rather than waited for.
        sender.rotation = from + last + 1;
        return taken;
    }

    /// <summary>The rotation's offers from cells taken whole, passing over the players the nearest took.</summary>
    private void RotateWhole(int taken, long from, long cycle)
    {
        long mark = ++turn;
        for (int t = 0; t < taken; t++)
        {
            ref readonly Candidate c = ref candidates[picks[t]];
            sources[c.Source][c.Index].Entry.chosenInTurn = mark;
        }
        for (int w = 0; w < wholeCount; w++)
        {
            RosterSlot[] slots = sources[wholeSources[w]];
            for (int i = 0; i < wholeLength[w]; i++)
            {
                if (i == wholeOwn[w] || slots[i].Entry.chosenInTurn == mark) continue;
                long offset = slots[i].Serial - from;
                if (offset < 0) offset += cycle;
                if ((ulong)offset < bar) Push((ulong)offset, AddWhole(wholeSources[w], i, Chosen), slots[i].RecordLength);
            }
        }
    }

    /// <summary>
    /// The rotation when most of the roster is of the sender's priority (a crowd round one spot): the roster
    /// walked in order of arrival from <paramref name="from"/>, each gathered player of the priority that the
    /// nearest did not take added while it fits, so a turn looks at about as many as it carries. Returns the end
    /// of the picks and the offset from <paramref name="from"/> of the last added.
    /// </summary>
    private (int Taken, long Last) WalkRoster(PlayerSrv sender, int taken, int room, long from, long cycle)
    {
        long mark = ++turn;
        for (int t = 0; t < taken; t++)
        {
            ref readonly Candidate c = ref candidates[picks[t]];
            sources[c.Source][c.Index].Entry.chosenInTurn = mark;
        }
        if (sourceCount == sources.Length) Array.Resize(ref sources, sourceCount * 2);
        int source = sourceCount++;
        sources[source] = roster.PlacesArray;
        ReadOnlySpan<RosterSlot> places = roster.Places;
        RosterGrid grid = roster.Grid;
        // Serials grow along the roster: the first at or after `from`.
        int lo = 0, hi = places.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (places[mid].Serial < from) lo = mid + 1;
            else hi = mid;
        }
        // Whether the cells gathered cover every cell that ever held a player.
        bool everywhere = gathered == int.MaxValue || (centreX - gathered <= grid.MinX && centreX + gathered >= grid.MaxX &&
            centreZ - gathered <= grid.MinZ && centreZ + gathered >= grid.MaxZ);
        long last = 0;
        for (int k = 0, j = lo; k < places.Length; k++, j++)
        {
            if (j == places.Length) j = 0;
            ref readonly RosterSlot slot = ref places[j];
            if (slot.Entry == sender || slot.Entry.chosenInTurn == mark) continue;
            if (!everywhere && (Math.Abs(grid.CellOf(slot.X) - centreX) > gathered || Math.Abs(grid.CellOf(slot.Z) - centreZ) > gathered)) continue;
            float dx = slot.X - sender.x, dz = slot.Z - sender.z;
            float d2 = dx * dx + dz * dz;
            if (d2 > radiusSquared && (d2 > bandSquared || !Carried(slot, sender))) continue;
            if (slot.RecordLength > room) break;
            room -= slot.RecordLength;
            last = slot.Serial - from;
            if (last < 0) last += cycle;
            if (count == candidates.Length)
            {
                Array.Resize(ref candidates, count * 2);
                Array.Resize(ref picks, count * 2);
            }
            candidates[count] = new Candidate { Source = source, Index = j, Length = slot.RecordLength, Serial = slot.Serial, Key = Chosen };
            picks[taken++] = count++;
        }
        return (taken, last);
    }

    private static int Share(int room) => room * NearShare / 100;

    /// <summary>Offers every candidate again, to a heap of another room.</summary>
    private void Refill(int room)
    {
        StartHeap(room);
        int end = count;
        for (int i = 0; i < end; i++)
        {
            ref readonly Candidate c = ref candidates[i];
            if (!c.Whole && c.Key < bar) Push(c.Key, i, c.Length);
        }
        for (int w = 0; w < wholeCount; w++)
        {
            RosterSlot[] slots = sources[wholeSources[w]];
            for (int i = 0; i < wholeLength[w]; i++)
            {
                if (i == wholeOwn[w]) continue;
                float dx = slots[i].X - senderX, dz = slots[i].Z - senderZ;
                ulong key = BitConverter.SingleToUInt32Bits(dx * dx + dz * dz);
                if (key < bar) Push(key, AddWhole(wholeSources[w], i, key), slots[i].RecordLength);
            }
        }
    }

    /// <summary>A candidate of a cell taken whole, added as it is offered to the heap; returns its place.</summary>
    private int AddWhole(int source, int index, ulong key)
    {
        if (count == candidates.Length)
        {
            Array.Resize(ref candidates, count * 2);
            Array.Resize(ref picks, count * 2);
        }
        ref readonly RosterSlot slot = ref sources[source][index];
        candidates[count] = new Candidate { Key = key, Serial = slot.Serial, Source = source, Index = index, Length = slot.RecordLength, Whole = true };
        return count++;
    }

    /// <summary>Percent of the room that the nearest take in a reply too small for everyone of the priority.</summary>
    public const int NearShare = 50;

    private void StartHeap(int room)
    {
        heapCount = 0;
        heapBytes = 0;
        heapRoom = room;
        bar = ulong.MaxValue;
    }

    /// <summary>
    /// Offers a candidate below <see cref="bar"/> to the heap: kept while the lowest keys offered so far, taken lowest first while each
    /// fits, take it. Ties are taken in any order. Whatever the order of the offers, the heap then holds the
    /// same set that a sort by key and that walk give, at the cost of a look at most candidates.
    /// </summary>
    private void Push(ulong key, int at, int length)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heapCount * 2);
        int i = heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].Key >= key) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = new Offer { Key = key, At = at };
        heapBytes += length;
        while (heapBytes > heapRoom)
        {
            bar = heap[0].Key;
            heapBytes -= candidates[PopTop()].Length;
        }
    }

    /// <summary>Takes the candidate of the highest key off the heap.</summary>
    private int PopTop()
    {
        int top = heap[0].At;
        Offer moved = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heap[child + 1].Key > heap[child].Key) child++;
            if (heap[child].Key <= moved.Key) break;
            heap[i] = heap[child];
            i = child;
        }
        if (heapCount > 0) heap[i] = moved;
        return top;
    }

    /// <summary>Puts the heap's candidates in the picks from <paramref name="at"/> on and returns the end of them.</summary>
    private int TakeHeap(int at)
    {
        for (int t = 0; t < heapCount; t++) picks[at + t] = heap[t].At;
        return at + heapCount;
    }

    /// <summary>Whether the sender's last reply carried a player, stamping those it carried at the first look.</summary>
    private bool Carried(in RosterSlot slot, PlayerSrv sender)
    {
        if (slot.Serial <= shownWholeUpTo) return true;
        if (shownMark == 0)
        {
            shownMark = ++turn;
            foreach (PlayerSrv e in sender.shown) e.shownInTurn = shownMark;
        }
        return slot.Entry.shownInTurn == shownMark;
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
        if (cell is null || cell.Count == 0) return;
        if (cell.Count < DenseCell || !Vector256.IsHardwareAccelerated || !GatherNear(cell, sender)) Gather(cell.slots, cell.Count, sender, byCells: true);
    }

    // From this many players a cell is first measured as a whole, to see whether all of it lies near the sender.
    private const int DenseCell = 32;

    // Squared distances of a cell's players, measured at once.
    private float[] distances = new float[256];

    /// <summary>
    /// A crowd round one spot: when every player of the cell is within the radius and within one cell of the
    /// sender, adds them all as candidates of the priority at the first distance step, measuring their
    /// distances eight at a time, and returns true; otherwise adds nothing and returns false.
    /// </summary>
    private bool GatherNear(RosterGrid.Cell cell, PlayerSrv sender)
    {
        int length = cell.Count;
        if (distances.Length < length) distances = new float[Math.Max(length, distances.Length * 2)];
        float[] d2s = distances, xs = cell.xs, zs = cell.zs;
        Vector256<float> x = Vector256.Create(sender.x), z = Vector256.Create(sender.z), most = Vector256<float>.Zero;
        int i = 0;
        for (; i + Vector256<float>.Count <= length; i += Vector256<float>.Count)
        {
            Vector256<float> dx = Vector256.Create(xs.AsSpan(i, Vector256<float>.Count)) - x;
            Vector256<float> dz = Vector256.Create(zs.AsSpan(i, Vector256<float>.Count)) - z;
            Vector256<float> d2 = dx * dx + dz * dz;
            d2.CopyTo(d2s.AsSpan(i));
            most = Vector256.Max(most, d2);
        }
        float farthest = 0f;
        for (int k = 0; k < Vector256<float>.Count; k++) farthest = MathF.Max(farthest, most[k]);
        for (; i < length; i++)
        {
            float dx = xs[i] - sender.x, dz = zs[i] - sender.z;
            d2s[i] = dx * dx + dz * dz;
            farthest = MathF.Max(farthest, d2s[i]);
        }
        float oneStep = 1f / (step * step);
        if (!(farthest <= radiusSquared && farthest < oneStep)) return false;

        RosterSlot[] slots = cell.slots;
        int source = AddSource(slots, length);
        int own = sender.cell == cell ? sender.indexInCell : -1;
        if (wholeCount == wholeSources.Length)
        {
            Array.Resize(ref wholeSources, wholeCount * 2);
            Array.Resize(ref wholeOwn, wholeCount * 2);
            Array.Resize(ref wholeLength, wholeCount * 2);
        }
        wholeSources[wholeCount] = source;
        wholeOwn[wholeCount] = own;
        wholeLength[wholeCount++] = length;
        // Only those offered to the heap become candidates; the others are looked at again from the cell if
        // another pass needs them.
        int bytes = cell.bytes - (own >= 0 ? slots[own].RecordLength : 0);
        for (i = 0; i < length; i++)
        {
            if (i == own) continue;
            ulong key = BitConverter.SingleToUInt32Bits(d2s[i]);
            if (key < bar) Push(key, AddWhole(source, i, key), slots[i].RecordLength);
        }
        priorityCount += own >= 0 ? length - 1 : length;
        priorityBytes += bytes;
        firstBytes[0] += bytes;
        allBytes[0] += bytes;
        return true;
    }

    /// <summary>Notes a slot array that candidates come from, with room for all of its slots, and returns its number.</summary>
    private int AddSource(RosterSlot[] slots, int length)
    {
        if (sourceCount == sources.Length) Array.Resize(ref sources, sourceCount * 2);
        sources[sourceCount] = slots;
        if (count + length > candidates.Length)
        {
            int size = Math.Max(candidates.Length * 2, count + length);
            Array.Resize(ref candidates, size);
            Array.Resize(ref picks, size);
        }
        return sourceCount++;
    }

    /// <summary>
    /// Adds the players of one slot array but the sender as candidates, each with its key: of the band's
    /// priority if it is within the radius, or within the band and carried by the sender's last reply. Each is
    /// offered to the heap of the nearest; a look by cells also sums their bytes by distance.
    /// </summary>
    private void Gather(RosterSlot[] slots, int length, PlayerSrv sender, bool byCells)
    {
        int source = AddSource(slots, length);
        // Locals rather than fields in the loop: a store into an array may not be assumed to leave fields alone.
        float x = sender.x, z = sender.z, r2 = radiusSquared, b2 = bandSquared, perStep = step;
        Candidate[] found = candidates;
        Span<int> near = firstBytes, any = allBytes;
        int n = count, bytesOfPriority = 0, ofPriority = 0, nearFirst = 0, anyFirst = 0;
        float oneStep = 1f / (perStep * perStep);
        for (int i = 0; i < length; i++)
        {
            ref readonly RosterSlot slot = ref slots[i];
            if (slot.Entry == sender) continue;
            float dx = slot.X - x, dz = slot.Z - z;
            float d2 = dx * dx + dz * dz;
            bool first = d2 <= r2;
            bool priority = first || (d2 <= b2 && Carried(slot, sender));
            ulong key = BitConverter.SingleToUInt32Bits(d2) | (priority ? 0UL : Other);
            int bytes = slot.RecordLength;
            ref Candidate c = ref found[n];
            c.Key = key;
            c.Serial = slot.Serial;
            c.Source = source;
            c.Index = i;
            c.Length = bytes;
            c.Whole = false;
            if (key < bar) Push(key, n, bytes);
            n++;
            if (priority)
            {
                bytesOfPriority += bytes;
                ofPriority++;
            }
            if (!byCells) continue;
            // Within a cell of the sender (all of a crowd on one spot): summed in registers, without a root.
            if (d2 < oneStep)
            {
                if (first) nearFirst += bytes;
                anyFirst += bytes;
                continue;
            }
            int at = (int)MathF.Min(Steps - 1, MathF.Sqrt(d2) * perStep);
            if (first) near[at] += bytes;
            any[at] += bytes;
        }
        near[0] += nearFirst;
        any[0] += anyFirst;
        count = n;
        priorityBytes += bytesOfPriority;
        priorityCount += ofPriority;
    }
}
