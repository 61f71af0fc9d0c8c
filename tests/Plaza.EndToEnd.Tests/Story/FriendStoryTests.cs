using System.Diagnostics;

namespace Plaza.EndToEnd.Tests.Story;

/// <summary>
/// Three headless players, one backend and two relay instances of Paris (three places each) that each hold one
/// player before the next opens: A asks B and B accepts; B plays on instance 2; A joins B there through the Friends tab; C, a stranger who
/// names B as friend, is seated as anyone. B's "nobody" refuses a friend's join with a line, and a block ends the
/// friendship and refuses requests both ways.
/// </summary>
public sealed class FriendStoryTests
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(90);

    private const string First = "127.0.0.1", Second = "127.0.0.2";

    [Fact]
    public void A_asks_b_b_accepts_a_joins_b_on_instance_2_a_stranger_is_seated_as_anyone_nobody_refuses_and_a_block_ends_it()
    {
        using PlazaServices plaza = PlazaServices.Start(["--Service:RelaySoftCap=0.3"],
            ["--Relay:Address=" + First, "--Relay:Host=" + First, "--Relay:Capacity=3"]);
        // One instance so far: A and B meet there.
        ChildProcess b = plaza.Client("b", "--Bot:Gender=2", "--Bot:Region=2", "--Bot:Accept=true");
        Assert.True(b.WaitUntil(x => Status(x) is { Scene: 2, Id: > 0 }, patience), "b never stood in the world\n" + plaza.Output);
        long idB = Status(b)!.Id;
        string nickB = Nickname(plaza, idB);
        ChildProcess a = plaza.Client("a", "--Bot:Gender=1", "--Bot:Region=2", "--Bot:Friend=" + nickB);
        Assert.True(a.WaitUntil(x => x.HasLine(l => l.Contains("Bot: asks " + nickB, StringComparison.Ordinal)), patience), "a never asked b\n" + plaza.Output);
        long idA = Status(a)!.Id;
        string nickA = Nickname(plaza, idA);
        Assert.True(b.WaitUntil(x => x.HasLine(l => l.Contains("Bot: accepts " + nickA, StringComparison.Ordinal)), patience), "b never accepted a\n" + plaza.Output);
        Assert.True(Eventually(() => Friendships(plaza, idA) == 2), "no friendship\n" + plaza.Output);

        // A second instance; B plays again and, the first holding A, is seated on the second.
        plaza.AddRelay("relay2", "--Relay:Address=" + Second, "--Relay:Host=" + Second, "--Relay:Capacity=3");
        Assert.True(Eventually(() => plaza.Query("SELECT host FROM relay_reports").Count == 2), "the second relay never reported\n" + plaza.Output);
        Assert.True(b.Terminate(TimeSpan.FromSeconds(10)), "b did not end\n" + b.Output);
        ChildProcess b2 = plaza.Client("b", "--Bot:Region=2");
        Assert.True(b2.WaitUntil(x => Status(x) is { Scene: 2 } && x.HasLine(l => l.Contains("RelaySeat#Seated on " + Second, StringComparison.Ordinal)), patience),
            "b was not seated on the second instance\n" + plaza.Output);

        // A comes back on the first instance and joins B through the Friends tab: the loading view names B and Paris.
        Assert.True(a.Terminate(TimeSpan.FromSeconds(10)), "a did not end\n" + a.Output);
        ChildProcess a2 = plaza.Client("a", "--Bot:Region=2", "--Bot:Join=" + nickB);
        Assert.True(a2.WaitUntil(x => x.HasLine(l => l.Contains("Friends#Joining " + nickB + " in Paris…", StringComparison.Ordinal)), patience),
            "a never joined b\n" + a2.Output);
        Assert.True(a2.WaitUntil(x => x.HasLine(l => l.Contains("RelaySeat#Seated on " + Second, StringComparison.Ordinal)) && Tags(x).Contains(nickB), patience),
            "a did not land beside b on the second instance\n" + plaza.Output);
        Assert.True(b2.WaitUntil(x => Tags(x).Contains(nickA), patience), "b never saw a\n" + b2.Output);

        // C, a stranger, plays, and names B as friend in a seat request of its own: it is seated as anyone would be,
        // on the roomier first instance, though B's has room for a friend.
        ChildProcess c = plaza.Client("c", "--Bot:Gender=1", "--Bot:Region=2");
        Assert.True(c.WaitUntil(x => Status(x) is { Scene: 2, Id: > 0 }, patience), "c never stood in the world\n" + plaza.Output);
        long idC = Status(c)!.Id;
        Thread.Sleep(2000);
        Assert.DoesNotContain(c.Output.Split('\n'), l => l.Contains("RelaySeat#Seated on", StringComparison.Ordinal));
        Assert.DoesNotContain(nickB, Tags(c));
        string seat = plaza.Post("/tarnel/seat.php?tick=3", ("localid", Device(plaza, idC)), ("version", "20210223"), ("region", "Paris"), ("friend", idB.ToString()));
        Assert.Equal(First + ";1;2;*", seat);

        // B lets nobody join: A's join is refused with a line, and A stays where it is seated.
        Assert.StartsWith("join;nobody#", plaza.Post("/tarnel/friends.php?tick=4", ("localid", Device(plaza, idB)), ("version", "20210223"),
            ("action", "setjoin"), ("id2", "0"), ("join", "nobody")));
        Assert.True(a2.Terminate(TimeSpan.FromSeconds(10)), "a did not end\n" + a2.Output);
        ChildProcess a3 = plaza.Client("a", "--Bot:Region=2", "--Bot:Join=" + nickB);
        Assert.True(a3.WaitUntil(x => x.HasLine(l => l.Contains("Bot: join refused: " + nickB + " lets nobody join them.", StringComparison.Ordinal)), patience),
            "a's join was not refused\n" + a3.Output);
        Assert.DoesNotContain(a3.Output.Split('\n'), l => l.Contains("Friends#Joining", StringComparison.Ordinal));

        // A blocks B, as its player list does: the friendship ends, and neither may ask the other.
        Assert.EndsWith("*", plaza.Post("/tarnel/block.php?tick=5", ("localid", Device(plaza, idA)), ("version", "20210223"), ("id2", idB.ToString()), ("action", "block")));
        Assert.Equal(0, Friendships(plaza, idA));
        Assert.Equal("this player cannot be asked", Ask(plaza, idB, idA));
        Assert.Equal("this player cannot be asked", Ask(plaza, idA, idB));
    }

    private static string Ask(PlazaServices plaza, long from, long to) =>
        plaza.Post("/tarnel/friends.php?tick=6", ("localid", Device(plaza, from)), ("version", "20210223"), ("action", "ask"), ("id2", to.ToString()));

    private static int Friendships(PlazaServices plaza, long id) =>
        int.Parse(plaza.Query("SELECT COUNT(*) FROM friendships WHERE account_id = @id OR friend_id = @id", ("@id", id)).Single());

    private static bool Eventually(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > patience) return false;
            Thread.Sleep(200);
        }
        return true;
    }

    private static StatusReport? Status(ChildProcess p) => StatusReport.Parse(p.LastLine(StatusReport.Prefix));

    private static string[] Tags(ChildProcess p) => p.LastLine("tags ") is { } line ? line["tags ".Length..].Split(',') : [];

    private static string Nickname(PlazaServices plaza, long id) => plaza.Query("SELECT nickname FROM accounts WHERE id = @id", ("@id", id)).Single();

    private static string Device(PlazaServices plaza, long id) => plaza.Query("SELECT localid FROM accounts WHERE id = @id", ("@id", id)).Single();
}
