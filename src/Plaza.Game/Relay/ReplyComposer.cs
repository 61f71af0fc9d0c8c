using Plaza.Game.Movement;
using PlayerSrv = Plaza.Game.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Game.Relay;

/// <summary>
/// Writes roster replies from a roster into one reused buffer. With no radius, a reply holds every entry from
/// the last to the first; past the size cap, the sender and the most recently heard that fit. With a radius, it
/// holds the sender, everyone within the radius (and, once carried, within the radius plus
/// <see cref="Hysteresis"/>), then others by distance, nearest first, as long as the reply stays within the cap.
/// Records are copied as the players sent them. Used by the relay thread alone.
/// </summary>
public sealed class ReplyComposer
{
    /// <summary>How far past the radius a player, once in a sender's replies, stays in them (scene units).</summary>
    public const float Hysteresis = 10f;

    // Grid cells looked at per reply beyond the band, so a far-off position cannot make a turn scan empty land.
    private const int MaxFillCells = 1024;

    private readonly MovementRoster roster;
    private readonly int limit;
    private readonly float radius;
    private readonly byte[] reply;
    private Candidate[] candidates = new Candidate[256];
    private int count;
    private long turn;

    /// <param name="maxReplyBytes">The size cap, taken as 1 to <see cref="RelaySettings.MaxDatagram"/>.</param>
    /// <param name="replyRadius">Scene units; 0 or less for replies of the whole roster.</param>
    public ReplyComposer(MovementRoster roster, int maxReplyBytes, float replyRadius)
    {
        this.roster = roster;
        limit = Math.Clamp(maxReplyBytes, 1, RelaySettings.MaxDatagram);
        radius = replyRadius;
        // The sender's own record goes in whatever the cap: room for the longest record besides.
        reply = new byte[limit + 512];
    }

    /// <summary>Side of the roster's grid cells that suits a radius: the band, so a query looks at 3 × 3 cells.</summary>
    public static float CellSizeFor(float replyRadius) => replyRadius > 0f ? replyRadius + Hysteresis : 64f;

    /// <summary>The reply last composed.</summary>
    public ReadOnlySpan<byte> Reply(int length) => reply.AsSpan(0, length);

    /// <summary>Composes the reply to the sender's record and returns its length.</summary>
    public int Compose(PlayerSrv sender, ReadOnlySpan<byte> echo) =>
        radius > 0f ? ComposeNearby(sender, echo) : ComposeAll(sender, echo);

    private int ComposeAll(PlayerSrv sender, ReadOnlySpan<byte> echo)
    {
        var writer = new RosterReplyWriter(reply, echo);
        int frame = RosterReplyWriter.FrameLength(echo.Length);
        if (frame + roster.RecordBytes <= limit)
        {
            for (int j = roster.Count - 1; j >= 0; j--) writer.Append(roster[j].Data);
            return writer.End();
        }
        // Too large for one reply: the sender and as many others as fit, the most recently heard first, still
        // in roster order. The others stay on the roster.
        long mark = ++turn;
        sender.chosenInTurn = mark;
        int room = limit - frame - sender.RecordLength;
        for (PlayerSrv? entry = roster.Newest; entry is not null; entry = entry.older)
        {
            if (entry == sender) continue;
            if (entry.RecordLength > room) break;
            room -= entry.RecordLength;
            entry.chosenInTurn = mark;
        }
        for (int j = roster.Count - 1; j >= 0; j--)
        {
            if (roster[j].chosenInTurn == mark) writer.Append(roster[j].Data);
        }
        return writer.End();
    }

    private int ComposeNearby(PlayerSrv sender, ReadOnlySpan<byte> echo)
    {
        long mark = ++turn;
        foreach (PlayerSrv e in sender.shown) e.shownInTurn = mark;
        count = 0;

        RosterGrid grid = roster.Grid;
        float band = radius + Hysteresis;
        int reach = (int)MathF.Ceiling(band / grid.CellSize);
        int cx = grid.CellOf(sender.x), cz = grid.CellOf(sender.z);
        int room = limit - RosterReplyWriter.FrameLength(echo.Length) - sender.RecordLength;
        int wanted = 0;
        for (int dx = -reach; dx <= reach; dx++)
        {
            for (int dz = -reach; dz <= reach; dz++) wanted += Gather(grid.At(cx + dx, cz + dz), sender, mark, band);
        }
        // Room left after the band's records: fill it from rings of cells further out while any remain.
        int looked = 0;
        int farthest = Math.Max(Math.Max(cx - grid.MinX, grid.MaxX - cx), Math.Max(cz - grid.MinZ, grid.MaxZ - cz));
        for (int ring = reach + 1; wanted < room && ring <= farthest && looked < MaxFillCells; ring++)
        {
            for (int d = -ring; d < ring; d++)
            {
                wanted += Gather(grid.At(cx + d, cz - ring), sender, mark, band);
                wanted += Gather(grid.At(cx + ring, cz + d), sender, mark, band);
                wanted += Gather(grid.At(cx - d, cz + ring), sender, mark, band);
                wanted += Gather(grid.At(cx - ring, cz - d), sender, mark, band);
            }
            looked += 8 * ring;
        }

        Span<Candidate> found = candidates.AsSpan(0, count);
        found.Sort(static (a, b) => a.Rank != b.Rank ? a.Rank - b.Rank : a.DistanceSquared.CompareTo(b.DistanceSquared));
        var writer = new RosterReplyWriter(reply, echo);
        writer.Append(sender.Data);
        sender.shown.Clear();
        foreach (Candidate c in found)
        {
            if (c.Entry.RecordLength > room) break;
            room -= c.Entry.RecordLength;
            writer.Append(c.Entry.Data);
            sender.shown.Add(c.Entry);
        }
        return writer.End();
    }

    /// <summary>Adds a cell's entries as candidates and returns the bytes of their records.</summary>
    private int Gather(RosterGrid.Cell? cell, PlayerSrv sender, long mark, float band)
    {
        if (cell is null) return 0;
        int bytes = 0;
        float radiusSquared = radius * radius, bandSquared = band * band;
        for (int i = 0; i < cell.Count; i++)
        {
            PlayerSrv e = cell[i];
            if (e == sender) continue;
            float dx = e.x - sender.x, dz = e.z - sender.z;
            float d2 = dx * dx + dz * dz;
            // Within the radius, or within the band for a player the last reply carried: these go first.
            int rank = d2 <= radiusSquared || (d2 <= bandSquared && e.shownInTurn == mark) ? 0 : 1;
            if (count == candidates.Length) Array.Resize(ref candidates, count * 2);
            candidates[count++] = new Candidate(e, d2, rank);
            bytes += e.RecordLength;
        }
        return bytes;
    }

    private readonly record struct Candidate(PlayerSrv Entry, float DistanceSquared, int Rank);
}
