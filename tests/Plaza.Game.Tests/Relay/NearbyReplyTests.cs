using System.Numerics;
using System.Text;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Protocol.Movement;
using Plaza.Server.Relay;

namespace Plaza.Game.Tests.Relay;

[Collection("GlobalState")]
public sealed class NearbyReplyTests
{
    public NearbyReplyTests() => Z.Reset();

    private static RelaySettings Nearby(float radius, int cap) =>
        RelayRig.Local() with { ReplyRadius = radius, MaxReplyBytes = cap, ReplyBytesPerSecondPerIp = 0 };

    private static string Record(int id, float x, float z, int seq) => new MovementRecord(id, 0, new Vector3(x, 0f, z), 0f, 0, 0, seq).ToString();

    /// <summary>The roster record a player's record turns into: its eight state fields as sent.</summary>
    private static string Entry(string record) => "1;" + record[..IndexOfNth(record, ';', 8)] + ";#";

    [Theory]
    [InlineData(100)]   // a roster the reply looks through whole
    [InlineData(400)]   // one it looks into by grid cells
    public void Reply_holds_the_sender_everyone_within_the_radius_then_the_nearest_others_and_counts_all_online(int far)
    {
        using var rig = new RelayRig(Nearby(20f, 1400));
        using var peer = new Peer(rig.MovementPort);
        var random = new Random(3);
        var sent = new Dictionary<int, (string Record, float Distance)>();
        for (int i = 0; i < 10 + far; i++)
        {
            // Ten players within the radius, the others on a ring from 25 to 80 units out.
            float distance = i < 10 ? 2f + i * 1.7f : 25f + (float)random.NextDouble() * 55f;
            float angle = (float)(random.NextDouble() * Math.Tau);
            string record = Record(2000 + i, 40f + distance * MathF.Cos(angle), -60f + distance * MathF.Sin(angle), 0);
            sent[2000 + i] = (record, distance);
            peer.Exchange(record);
        }
        string own = Record(1000, 40f, -60f, 7);
        string reply = peer.Exchange(own)!;

        Assert.Equal(11 + far, rig.Movement.RosterCount);
        Assert.True(Encoding.UTF8.GetByteCount(reply) <= 1400);
        Assert.StartsWith("7#" + Entry(own), reply);
        string[] pieces = reply.Split('#')[2..^1];
        var carried = new HashSet<int>();
        foreach (string piece in pieces)
        {
            int id = int.Parse(piece.Split(';')[1]);
            Assert.Equal(Entry(sent[id].Record), piece + "#");
            carried.Add(id);
        }
        Assert.All(Enumerable.Range(2000, 10), id => Assert.Contains(id, carried));
        Assert.InRange(carried.Count, 11, 9 + far);
        float farthestCarried = carried.Max(id => sent[id].Distance);
        float nearestLeft = sent.Where(p => !carried.Contains(p.Key)).Min(p => p.Value.Distance);
        Assert.True(farthestCarried <= nearestLeft, $"carried {carried.Count} out to {farthestCarried}, left one at {nearestLeft}");
    }

    [Fact]
    public void A_record_too_long_to_keep_beside_its_position_is_still_carried_byte_for_byte()
    {
        using var rig = new RelayRig(Nearby(20f, 1400));
        using var peer = new Peer(rig.MovementPort);
        // More players than one reply holds, so the reply is chosen; the nearest has the longest record of numbers.
        string longId = "2147483647;2147483646";
        string near = longId + ";1000;-2147483648;0;360;-2147483648;-2147483648;0;**";
        peer.Exchange(near);
        for (int i = 0; i < 80; i++) peer.Exchange(Record(2000 + i, 5f + i * 0.2f, 0f, 0));

        string reply = peer.Exchange(Record(1000, 0f, 0f, 3))!;

        Assert.Contains("#1;" + longId + ";1000;-2147483648;0;360;-2147483648;-2147483648;;#", reply);
    }

    [Fact]
    public void A_player_once_carried_stays_until_it_is_more_than_ten_units_past_the_radius()
    {
        // Room for the sender's record and one other: whoever takes the place shows which rule chose it.
        const int cap = 3 + 23 + 30;
        using var rig = new RelayRig(Nearby(20f, cap));
        using var peer = new Peer(rig.MovementPort);
        peer.Exchange(Record(3000, 0f, 21f, 0));

        (float PlayerX, int Expected)[] steps =
        [
            (15f, 2000),   // within the radius
            (28f, 2000),   // in the band and carried before: stays, over a nearer newcomer
            (31f, 3000),   // past the band: dropped
            (28f, 3000),   // back in the band, not carried the last time: the nearer player keeps the place
            (19f, 2000),   // within the radius again, and nearest
        ];
        for (int seq = 0; seq < steps.Length; seq++)
        {
            peer.Exchange(Record(2000, steps[seq].PlayerX, 0f, seq));
            string reply = peer.Exchange(Record(1000, 0f, 0f, seq))!;
            Assert.Equal([1000, steps[seq].Expected], Ids(reply));
        }
    }

    [Fact]
    public void A_player_carried_while_the_whole_roster_fitted_keeps_its_place_when_a_nearer_one_arrives()
    {
        const int cap = 3 + 23 + 30;
        using var rig = new RelayRig(Nearby(20f, cap));
        using var peer = new Peer(rig.MovementPort);
        peer.Exchange(Record(2000, 28f, 0f, 0));
        Assert.Equal([1000, 2000], Ids(peer.Exchange(Record(1000, 0f, 0f, 0))!));

        // Now the roster no longer fits: the player in the band was carried, so it stays over the nearer newcomer.
        peer.Exchange(Record(3000, 0f, 21f, 0));
        Assert.Equal([1000, 2000], Ids(peer.Exchange(Record(1000, 0f, 0f, 1))!));
    }

    [Theory]
    [InlineData(0f, RelaySettings.MaxDatagram)]
    [InlineData(0f, 1400)]
    public void Without_a_radius_the_reply_is_the_whole_roster_byte_for_byte(float radius, int cap)
    {
        using var rig = new RelayRig(Nearby(radius, cap));
        using var peer = new Peer(rig.MovementPort);
        peer.Exchange("733;5021;-3000;0;1500;270;2;0;977;**");
        peer.Exchange("9;0;900000;0;900000;0;0;0;1;**");
        Assert.Equal("42#1;5021;0;12346;500;-7250;90;0;0;;#1;9;0;900000;0;900000;0;0;0;;#1;733;5021;-3000;0;1500;270;2;0;;#*",
            peer.Exchange("5021;0;12346;500;-7250;90;0;0;42;**"));
    }

    [Fact]
    public void Walking_client_among_500_players_sees_everyone_within_the_radius_without_flicker()
    {
        const float radius = 15f;
        using var rig = new RelayRig(Nearby(radius, 1400));
        using var crowd = new Peer(rig.MovementPort, "127.0.0.3");
        var random = new Random(7);
        var players = new Dictionary<int, Vector2>();
        for (int i = 0; i < 500; i++)
        {
            // Placed as the relay reads them: thousandths of a unit.
            var p = new Vector2(MathF.Round(-110f + (float)random.NextDouble() * 200f, 3), MathF.Round(-150f + (float)random.NextDouble() * 200f, 3));
            players[3000 + i] = p;
            Assert.NotNull(crowd.Exchange(Record(3000 + i, p.X, p.Y, 0)));
        }

        ClientUDP.LocalPortOverride = 0;
        Z.DNS = "127.0.0.1";
        var link = new ClientUDP(Z.DNS, rig.MovementPort);
        try
        {
            link.ConnectToServer(300);
            Assert.True(link.connected);
            var reader = new RosterReplyReader();
            var records = new List<RosterRecord>();
            var seen = new HashSet<int>();
            int inside = 0, missed = 0;
            var start = new Vector2(-90f, -135f);
            Vector2 step = Vector2.Normalize(new Vector2(70f, 30f) - start) * 0.5f;
            for (int seq = 0; seq < 400; seq++)
            {
                Vector2 at = start + step * seq;
                byte[]? reply = link.ExchangeData(new MovementRecord(9999, 0, new Vector3(at.X, 0f, at.Y), 45f, 1, 0, seq).ToBytes());
                records.Clear();
                // A reply later than the link's wait (a stalled machine) is passed over, as the client does.
                if (reply is null || reader.Read(reply, 9999, records) != RosterReplyResult.Accepted)
                {
                    missed++;
                    continue;
                }
                Assert.True(reply.Length <= 1400);
                var now = records.Select(r => r.Id).ToHashSet();
                foreach (var (id, p) in players)
                {
                    float d = Vector2.Distance(p, at);
                    if (d <= radius)
                    {
                        Assert.Contains(id, now);
                        inside++;
                    }
                    // Gone from one reply to the next only from past the band.
                    if (seen.Contains(id) && !now.Contains(id)) Assert.True(d > radius + ReplyComposer.Hysteresis, $"player {id} flickered at {d:0.0} units");
                }
                seen = now;
            }
            // The walk passes through the crowd, not beside it.
            Assert.True(inside > 1000, inside + " sightings within the radius");
            Assert.True(missed < 40, missed + " exchanges without a reply");
        }
        finally
        {
            link.Close();
            ClientUDP.LocalPortOverride = null;
        }
    }

    [Fact]
    public void Movement_client_walking_among_500_players_keeps_everyone_within_the_radius_and_drops_none_in_the_band()
    {
        const float radius = 15f;
        using var rig = new RelayRig(Nearby(radius, 1400));
        using var crowd = new Peer(rig.MovementPort, "127.0.0.3");
        var random = new Random(11);
        var players = new Dictionary<int, Vector2>();
        for (int i = 0; i < 500; i++)
        {
            var p = new Vector2(MathF.Round(-110f + (float)random.NextDouble() * 200f, 3), MathF.Round(-150f + (float)random.NextDouble() * 200f, 3));
            players[3000 + i] = p;
            Assert.NotNull(crowd.Exchange(Record(3000 + i, p.X, p.Y, 0)));
        }

        // The real movement client on the world scene; no backend answers, so its roster keeps every entry.
        using var world = new Plaza.Game.Tests.Movement.MovementWorld(rig.MovementPort, "http://127.0.0.1:9", "local", 9999);
        var start = new Vector2(-80f, -120f);
        Vector2 direction = Vector2.Normalize(new Vector2(60f, 20f) - start);
        var walk = System.Diagnostics.Stopwatch.StartNew();
        var fresh = new HashSet<int>();
        int checks = 0;
        world.Player.Position = new Vector3(start.X, 0f, start.Y);
        world.Run(TimeSpan.FromSeconds(1.5));
        walk.Restart();
        while (walk.Elapsed < TimeSpan.FromSeconds(12))
        {
            // Ten units a second, past hundreds of players.
            Vector2 at = start + direction * (float)(walk.Elapsed.TotalSeconds * 10.0);
            world.Player.Position = new Vector3(at.X, 0f, at.Y);
            world.Frame();
            Thread.Sleep(15);
            long now = Plaza.Engine.Core.Time.UtcTicks;
            var age = new Dictionary<int, double>();
            lock (world.Mvt.listLock)
            {
                foreach (var entry in world.Mvt.listPlayer) age[entry.id] = (now - entry.lastUpdate) / 1e7;
            }
            if (age.Count == 0) continue;
            // Ages against the newest record: a pause of the whole machine ages every entry alike.
            double newest = age.Values.Min();
            foreach (int id in age.Keys) age[id] -= newest;
            var nowFresh = new HashSet<int>();
            foreach (var (id, p) in players)
            {
                float d = Vector2.Distance(p, at);
                bool heard = age.TryGetValue(id, out double seconds) && seconds < 0.5;
                if (heard) nowFresh.Add(id);
                // A step of the walk lies between the record the relay last had and this frame: a unit of margin.
                if (d <= radius - 1f)
                {
                    Assert.True(heard, $"player {id} at {d:0.0} units unheard for {(age.TryGetValue(id, out double s) ? s : -1):0.00} s");
                    checks++;
                }
                // Once heard, a player in the band is never silent long enough for its avatar to be dropped.
                if (fresh.Contains(id) && d <= radius + ReplyComposer.Hysteresis - 1f)
                    Assert.True(age[id] < 1.0, $"player {id} at {d:0.0} units silent for {age[id]:0.00} s");
            }
            fresh = nowFresh;
        }
        Assert.True(checks > 100, checks + " checks within the radius");
    }

    private static int[] Ids(string reply) => [.. reply.Split('#')[1..^1].Select(p => int.Parse(p.Split(';')[1]))];

    private static int IndexOfNth(string text, char c, int n)
    {
        int at = -1;
        for (int i = 0; i < n; i++) at = text.IndexOf(c, at + 1);
        return at + 1;
    }
}
