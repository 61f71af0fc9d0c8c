using PlayerSrv = Plaza.Server.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Server.Relay;

/// <summary>
/// Roster entries in square cells of the ground plane, so that the players near a point are found without
/// looking at the whole roster. The cells form one flat table over a square of <see cref="Extent"/> units
/// round the origin, so a look at a cell is an index; a position outside it falls in the nearest border cell,
/// which only makes such a player a candidate sooner than its distance would.
/// </summary>
public sealed class RosterGrid
{
    /// <summary>Side of the square the cells cover, in scene units, centred on the origin.</summary>
    public const float Extent = 2048f;

    private readonly Cell?[] cells;
    private readonly int side;
    private readonly int offset;

    /// <param name="cellSize">Side of a cell in scene units (at least 1).</param>
    public RosterGrid(float cellSize)
    {
        CellSize = MathF.Max(1f, cellSize);
        side = (int)MathF.Ceiling(Extent / CellSize);
        offset = side / 2;
        cells = new Cell?[side * side];
    }

    public float CellSize { get; }

    /// <summary>The rectangle of cell coordinates that ever held an entry: no nearer search needs to pass it.</summary>
    public int MinX { get; private set; } = int.MaxValue;
    public int MaxX { get; private set; } = int.MinValue;
    public int MinZ { get; private set; } = int.MaxValue;
    public int MaxZ { get; private set; } = int.MinValue;

    /// <summary>The entries in one cell, as slots side by side, with their positions also in arrays of their own.</summary>
    public sealed class Cell
    {
        internal RosterSlot[] slots = new RosterSlot[4];

        // The slots' X and Z one after another, so that distances to a whole crowd are measured several at once.
        internal float[] xs = new float[4];
        internal float[] zs = new float[4];

        // The slots' record bytes summed, so that a reply taking the cell whole need not read every slot for it.
        internal int bytes;

        public int Count { get; internal set; }
    }

    /// <summary>The cell coordinate of a position coordinate, held within the table.</summary>
    public int CellOf(float coordinate) =>
        (int)Math.Clamp(MathF.Floor(coordinate / CellSize), -offset, side - 1 - offset);

    /// <summary>The cell at cell coordinates, or null if no entry was ever there (or it lies outside the table).</summary>
    public Cell? At(int cx, int cz)
    {
        uint ix = (uint)(cx + offset), iz = (uint)(cz + offset);
        return ix < (uint)side && iz < (uint)side ? cells[iz * side + ix] : null;
    }

    /// <summary>
    /// Puts an entry in the cell of its position, moving it out of its old cell if it changed, as the slot made
    /// of its new position and record.
    /// </summary>
    public void Place(PlayerSrv entry, in RosterSlot slot)
    {
        int cx = CellOf(entry.x), cz = CellOf(entry.z);
        int index = (cz + offset) * side + cx + offset;
        Cell? cell = cells[index];
        if (cell is null)
        {
            cell = new Cell();
            cells[index] = cell;
            MinX = Math.Min(MinX, cx);
            MaxX = Math.Max(MaxX, cx);
            MinZ = Math.Min(MinZ, cz);
            MaxZ = Math.Max(MaxZ, cz);
        }
        if (entry.cell != cell)
        {
            Remove(entry);
            if (cell.Count == cell.slots.Length)
            {
                Array.Resize(ref cell.slots, cell.Count * 2);
                Array.Resize(ref cell.xs, cell.Count * 2);
                Array.Resize(ref cell.zs, cell.Count * 2);
            }
            entry.cell = cell;
            entry.indexInCell = cell.Count++;
        }
        else
        {
            cell.bytes -= cell.slots[entry.indexInCell].RecordLength;
        }
        cell.bytes += slot.RecordLength;
        cell.slots[entry.indexInCell] = slot;
        cell.xs[entry.indexInCell] = slot.X;
        cell.zs[entry.indexInCell] = slot.Z;
    }

    public void Remove(PlayerSrv entry)
    {
        if (entry.cell is not { } cell) return;
        int last = --cell.Count;
        cell.bytes -= cell.slots[entry.indexInCell].RecordLength;
        ref RosterSlot moved = ref cell.slots[last];
        cell.slots[entry.indexInCell] = moved;
        cell.xs[entry.indexInCell] = cell.xs[last];
        cell.zs[entry.indexInCell] = cell.zs[last];
        moved.Entry.indexInCell = entry.indexInCell;
        moved = default;
        entry.cell = null;
    }
}
