using System.Numerics;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Protocol.Movement;
using Plaza.Server.Relay;

namespace Plaza.Game.Tests.Relay;

/// <summary>The game's movement client walking through a crowd on a relay that answers with the players nearby.</summary>
[Collection("GlobalState")]
public sealed class NearbyClientTests
{
    public NearbyClientTests() => Z.Reset();

    private static RelaySettings Nearby(float radius, int cap) =>
        RelayRig.Local() with { ReplyRadius = radius, MaxReplyBytes = cap, ReplyBytesPerSecondPerIp = 0 };

    private static string Record(int id, float x, float z, int seq) => new MovementRecord(id, 0, new Vector3(x, 0f, z), 0f, 0, 0, seq).ToString();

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
}
