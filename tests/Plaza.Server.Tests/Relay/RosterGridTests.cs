/*
 * Checks the bookkeeping of the roster's grid, whose cells hold parallel arrays and a running byte
 * sum that must agree after every change. A random sequence of movement records goes through
 * MovementRoster, by Find or Add and then Take, with regular expiry, while Check recomputes each
 * cell's figures from its slots.
 */
using System.Numerics;
using System.Text;
using Plaza.Protocol.Movement;
using Plaza.Server.Relay;
using PlayerSrv = Plaza.Server.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Server.Tests.Relay;

/// <summary>The grid's cells keep their slots, positions and record bytes in step as players come, move and go.</summary>
public sealed class RosterGridTests
{
    [Fact]
    public void Each_cell_s_byte_sum_stays_that_of_its_slots_through_moves_record_changes_and_expiry()
    {
        var roster = new MovementRoster(ReplyComposer.CellSizeFor(60f));
        // The fixed seed gives the same sequence on each run, so a failure can be repeated.
        var random = new Random(11);
        float clock = 0f;
        for (int step = 0; step < 3000; step++)
        {
            clock += 0.01f;
            // Ids of one to six digits and positions of few or many decimals give records of many lengths.
            int id = (int)Math.Pow(10, random.Next(6)) + random.Next(40);
            var at = new Vector3(random.Next(-3, 4) * 37.3f + (float)random.NextDouble(), 0.5f, random.Next(-3, 4) * 41.7f);
            byte[] text = Encoding.UTF8.GetBytes(new MovementRecord(id, random.Next(3), at, random.Next(360), 1, random.Next(4), step).ToString());
            Assert.True(MovementRecordFields.TryRead(text, out MovementRecordFields fields));
            // Expiry runs before Find, so an entry it removes is added afresh below rather than
            // updated after it has left the grid.
            if (step % 50 == 0) roster.ExpireSilent(clock, null);
            PlayerSrv entry = roster.Find(fields.Id) ?? roster.Add(fields, clock);
            roster.Take(entry, fields, clock);
            if (step % 100 == 99) Check(roster.Grid);
        }
        Check(roster.Grid);
    }

    private static void Check(RosterGrid grid)
    {
        for (int cx = grid.MinX; cx <= grid.MaxX; cx++)
            for (int cz = grid.MinZ; cz <= grid.MaxZ; cz++)
            {
                if (grid.At(cx, cz) is not { } cell) continue;
                int sum = 0;
                for (int i = 0; i < cell.Count; i++)
                {
                    sum += cell.slots[i].RecordLength;
                    Assert.Equal(cell.slots[i].X, cell.xs[i]);
                    // The entry points back to its slot, so a removal that shifts slots must also
                    // correct the index of the entry it moved.
                    Assert.Equal(cell.slots[i].Entry.indexInCell, i);
                }
                Assert.Equal(sum, cell.bytes);
            }
    }
}
