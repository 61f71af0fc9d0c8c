using System.Numerics;
using System.Text;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Movement;
using Plaza.Server.Relay;

namespace Plaza.Server.Tests.Relay;

/// <summary>Replies of a relay with a radius: the players nearby first, and a roster that does not flicker.</summary>
public sealed class NearbyReplyTests
{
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

    private static int[] Ids(string reply) => [.. reply.Split('#')[1..^1].Select(p => int.Parse(p.Split(';')[1]))];

    private static int IndexOfNth(string text, char c, int n)
    {
        int at = -1;
        for (int i = 0; i < n; i++) at = text.IndexOf(c, at + 1);
        return at + 1;
    }
}
