using System.Globalization;
using System.Text;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Movement;
using Plaza.Server.Relay;

namespace Plaza.Server.Tests.Relay;

/// <summary>
/// The players a crowded reply carries, over real UDP: the same set that sorting every other player by distance
/// and taking them nearest first while each fits gives, whatever the shape of the crowd.
/// </summary>
public sealed class NearestSelectionTests
{
    private const int Cap = 1200;

    // A radius of one unit leaves the whole crowd to be chosen by distance alone.
    private static RelaySettings Settings => RelayRig.Local() with { ReplyRadius = 1f, MaxReplyBytes = Cap, ReplyBytesPerSecondPerIp = 0 };

    // The watcher stands off any grid line and any symmetry of the crowds, so that no two players tie by chance.
    private const float WatcherX = 0.123f, WatcherZ = 0.457f;

    public static TheoryData<string> Shapes => ["stack", "disc", "line", "ring", "city", "small", "two groups"];

    private static List<(float X, float Z)> Crowd(string shape)
    {
        var random = new Random(shape.Length * 7919);
        float R() => (float)random.NextDouble();
        return shape switch
        {
            // Everyone on one point: any of them is as near as any other.
            "stack" => [.. Enumerable.Range(0, 200).Select(_ => (20f, 5f))],
            "disc" => [.. Enumerable.Range(0, 300).Select(_ => (20f + R() - 0.5f, 5f + R() - 0.5f))],
            "line" => [.. Enumerable.Range(0, 300).Select(i => (12f + i + R() * 0.1f, 5f))],
            "ring" => [.. Enumerable.Range(0, 200).Select(i => (WatcherX + MathF.Cos(i * 0.0314f) * (15f + i * 0.001f), WatcherZ + MathF.Sin(i * 0.0314f) * (15f + i * 0.001f)))],
            "city" => [.. Enumerable.Range(0, 300).Select(_ => (R() * 300f - 150f, R() * 300f - 150f))],
            // Few enough that a reply looks at each of them rather than at cells of the grid.
            "small" => [.. Enumerable.Range(0, 60).Select(_ => (R() * 60f - 30f, R() * 60f - 30f))],
            _ => [.. Enumerable.Range(0, 300).Select(i => i % 2 == 0 ? (15f + R() - 0.5f, R() - 0.5f) : (-15f + R() - 0.5f, 3f + R() - 0.5f))],
        };
    }

    private static int Thousandths(float v) => (int)MathF.Round(v * 1000f, MidpointRounding.ToEven);

    private static string State(int id, float x, float z) =>
        string.Create(CultureInfo.InvariantCulture, $"{id};0;{Thousandths(x)};0;{Thousandths(z)};90;0;0;");

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Crowded_reply_carries_the_players_a_full_sort_by_distance_would(string shape)
    {
        List<(float X, float Z)> crowd = Crowd(shape);
        using var rig = new RelayRig(Settings);
        using var others = new Peer(rig.MovementPort);
        using var watcher = new Peer(rig.MovementPort);
        for (int i = 0; i < crowd.Count; i++) Assert.NotNull(others.Exchange(State(1000 + i, crowd[i].X, crowd[i].Z) + "0;**"));

        string? reply = watcher.Exchange(State(999, WatcherX, WatcherZ) + "7;**");

        Assert.NotNull(reply);
        var carried = new List<RosterRecord>();
        new RosterReplyReader().Read(Encoding.UTF8.GetBytes(reply), 999, carried);
        // The relay reads positions as a client does, in thousandths, and measures from the watcher's.
        float wx = Thousandths(WatcherX) / 1000f, wz = Thousandths(WatcherZ) / 1000f;
        float Distance(float x, float z) => (x - wx) * (x - wx) + (z - wz) * (z - wz);
        var byDistance = crowd.Select((p, i) => (Id: 1000 + i, D: Distance(Thousandths(p.X) / 1000f, Thousandths(p.Z) / 1000f),
            Bytes: 2 + State(1000 + i, p.X, p.Z).Length + 2)).OrderBy(p => p.D).ToList();
        int room = Cap - RosterReplyWriter.FrameLength(1) - (2 + State(999, WatcherX, WatcherZ).Length + 2);
        var expected = new List<(int Id, float D, int Bytes)>();
        foreach (var p in byDistance)
        {
            if (p.Bytes > room) break;
            room -= p.Bytes;
            expected.Add(p);
        }
        Assert.InRange(expected.Count, 10, crowd.Count - 1);
        // Players at the same distance may stand in for each other; their distances may not.
        Assert.Equal(expected.Select(p => p.D).Order(), carried.Select(r => Distance(r.X, r.Z)).Order());
        if (shape != "stack") Assert.Equal(expected.Select(p => p.Id).Order(), carried.Select(r => r.Id).Order());
    }
}
