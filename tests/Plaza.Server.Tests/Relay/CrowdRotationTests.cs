using System.Numerics;
using System.Text;
using Plaza.Protocol.Movement;
using Plaza.Server.Relay;
using PlayerSrv = Plaza.Server.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Server.Tests.Relay;

/// <summary>
/// A crowd round one watcher, larger than one reply, on the relay's roster and composer: every reply to the watcher
/// holds what sorting does, reply after reply, while players move, leave and join. The nearest players fill half
/// the room, nearest first; the rest of it goes round the others in order of their arrival on the roster, from
/// where the last reply to the watcher stopped.
/// </summary>
public sealed class CrowdRotationTests
{
    private const float Radius = 60f;
    private const int Watcher = 999;

    public static TheoryData<string, int, int> Crowds => new()
    {
        // Within a few units of a point inside one cell: the crowd is measured as a whole.
        { "in one cell", 120, 1200 },
        // On the corner of four cells.
        { "on a corner", 120, 1200 },
        // The same with small replies, the share of the nearest a few players.
        { "in one cell", 120, 548 },
        // Hundreds of others far off: most of the roster is not near the watcher.
        { "among many far off", 90, 1200 },
        // Just larger than a reply: the rotation wraps round in every reply or two.
        { "in one cell", 40, 1200 },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Each_reply_is_the_nearest_half_then_the_others_in_turn(string shape, int crowd, int cap)
    {
        var roster = new MovementRoster(ReplyComposer.CellSizeFor(Radius));
        var composer = new ReplyComposer(roster, cap, Radius);
        var reply = new byte[composer.Capacity];
        var random = new Random(crowd + cap + shape.Length);
        var centre = shape == "on a corner" ? new Vector2(0.011f, -0.013f) : new Vector2(2.917f, 2.903f);
        // Each crowd member keeps its own distance from the watcher, 35 thousandths from the next, so that no two
        // tie; only its bearing changes.
        var members = new List<(int Id, float Distance)>();
        for (int k = 0; k < crowd; k++) members.Add((1000 + k, 0.05f + k * 0.035f));
        int far = shape == "among many far off" ? 150 : 0;
        float clock = 0f;
        long from = 0;
        int checkedReplies = 0, left = 0, joined = 0;

        void Send(int id, Vector2 at)
        {
            byte[] text = Encoding.UTF8.GetBytes(new MovementRecord(id, 0, new Vector3(at.X, 0.5f, at.Y), 90f, 1, 0, 7).ToString());
            Assert.True(MovementRecordFields.TryRead(text, out MovementRecordFields fields));
            roster.ExpireSilent(clock, null);
            PlayerSrv entry = roster.Find(fields.Id) ?? roster.Add(fields, clock);
            roster.Take(entry, fields, clock);
            int length = composer.Compose(entry, fields.Echo, reply);
            if (id == Watcher) Check(entry, length);
        }

        void Check(PlayerSrv watcher, int length)
        {
            var carried = new List<RosterRecord>();
            new RosterReplyReader().Read(reply.AsSpan(0, length), -1, carried);
            Assert.Equal(Watcher, carried[0].Id);
            // Until the crowd has all arrived, a reply may hold everyone near.
            if (Expected(roster, watcher, cap, ref from) is not { } expected) return;
            Assert.Equal(expected.Order(), carried.Skip(1).Select(r => (int)r.Id).Order());
            Assert.InRange(length, 1, cap);
            checkedReplies++;
        }

        for (int step = 0; step < 6000; step++)
        {
            clock += 0.001f;
            // Now and then one leaves (it falls silent and expires) and another joins farther out.
            if (step % 400 == 399 && members.Count > crowd / 2)
            {
                members.RemoveAt(random.Next(members.Count));
                left++;
            }
            if (step % 500 == 250)
            {
                members.Add((5000 + joined, 0.05f + (crowd + joined) * 0.035f));
                joined++;
            }
            if (step % 3 == 0)
            {
                Send(Watcher, centre);
                continue;
            }
            if (far > 0 && step % 3 == 1)
            {
                // The far-off players each send every 0.45 s of relay clock, so they stay on the roster.
                int f = step / 3 % far;
                Send(20_000 + f, new Vector2(300f + f % 20 * 3f, 300f + f / 20 * 3f));
                continue;
            }
            (int id, float distance) = members[random.Next(members.Count)];
            float bearing = (float)(random.NextDouble() * 2 * Math.PI);
            Send(id, centre + distance * new Vector2(MathF.Cos(bearing), MathF.Sin(bearing)));
        }

        Assert.True(checkedReplies > 1900 && left > 5 && joined > 5, $"{checkedReplies} replies, {left} left, {joined} joined");
    }

    /// <summary>
    /// What a sort gives: by distance for the nearest share, by arrival from the last stop for the rest; null
    /// while everyone near fits.
    /// </summary>
    private static List<int>? Expected(MovementRoster roster, PlayerSrv watcher, int cap, ref long from)
    {
        var others = new List<(int Id, float D2, long Serial, int Bytes)>();
        foreach (RosterSlot slot in roster.Places)
        {
            if (slot.Entry == watcher) continue;
            float dx = slot.X - watcher.x, dz = slot.Z - watcher.z;
            others.Add((slot.Entry.playerId, dx * dx + dz * dz, slot.Serial, slot.RecordLength));
        }
        int room = cap - RosterReplyWriter.FrameLength(1) - watcher.RecordLength;
        var near = others.Where(o => o.D2 <= Radius * Radius).OrderBy(o => o.D2).ToList();
        if (near.Sum(o => o.Bytes) <= room) return null;
        var chosen = new List<int>();
        int share = room / 2;
        foreach (var o in near)
        {
            if (o.Bytes > share) break;
            share -= o.Bytes;
            room -= o.Bytes;
            chosen.Add(o.Id);
        }
        long cycle = roster.LastSerial + 1;
        long start = from % cycle, last = 0;
        foreach (var o in near.Where(o => !chosen.Contains(o.Id)).OrderBy(o => (o.Serial - start + cycle) % cycle))
        {
            if (o.Bytes > room) break;
            room -= o.Bytes;
            chosen.Add(o.Id);
            last = (o.Serial - start + cycle) % cycle;
        }
        from = start + last + 1;
        return chosen;
    }
}
