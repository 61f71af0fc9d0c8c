using PlayerSrv = Plaza.Game.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Game.Relay;

/// <summary>
/// Roster entries in square cells of the ground plane, so that the players near a point are found without
/// looking at the whole roster. Cells live in a table keyed by their coordinates and stay once made.
/// </summary>
public sealed class RosterGrid
{
    private readonly Dictionary<long, Cell> cells = [];

    /// <param name="cellSize">Side of a cell in scene units (at least 1).</param>
    public RosterGrid(float cellSize) => CellSize = MathF.Max(1f, cellSize);

    public float CellSize { get; }

    /// <summary>The rectangle of cell coordinates that ever held an entry: no nearer search needs to pass it.</summary>
    public int MinX { get; private set; } = int.MaxValue;
    public int MaxX { get; private set; } = int.MinValue;
    public int MinZ { get; private set; } = int.MaxValue;
    public int MaxZ { get; private set; } = int.MinValue;

    public sealed class Cell
    {
        internal readonly List<PlayerSrv> entries = [];

        public int Count => entries.Count;

        public PlayerSrv this[int index] => entries[index];
    }

    public int CellOf(float coordinate) => (int)Math.Clamp(MathF.Floor(coordinate / CellSize), -1_000_000f, 1_000_000f);

    /// <summary>The cell at cell coordinates, or null if no entry was ever there.</summary>
    public Cell? At(int cx, int cz) => cells.GetValueOrDefault(Key(cx, cz));

    /// <summary>Puts an entry in the cell of its position, moving it out of its old cell if it changed.</summary>
    public void Place(PlayerSrv entry)
    {
        int cx = CellOf(entry.x), cz = CellOf(entry.z);
        long key = Key(cx, cz);
        if (!cells.TryGetValue(key, out Cell? cell))
        {
            cell = new Cell();
            cells.Add(key, cell);
            MinX = Math.Min(MinX, cx);
            MaxX = Math.Max(MaxX, cx);
            MinZ = Math.Min(MinZ, cz);
            MaxZ = Math.Max(MaxZ, cz);
        }
        if (entry.cell == cell) return;
        Remove(entry);
        entry.cell = cell;
        entry.indexInCell = cell.entries.Count;
        cell.entries.Add(entry);
    }

    public void Remove(PlayerSrv entry)
    {
        if (entry.cell is not { } cell) return;
        List<PlayerSrv> list = cell.entries;
        PlayerSrv last = list[^1];
        list[entry.indexInCell] = last;
        last.indexInCell = entry.indexInCell;
        list.RemoveAt(list.Count - 1);
        entry.cell = null;
    }

    private static long Key(int cx, int cz) => ((long)cx << 32) | (uint)cz;
}
