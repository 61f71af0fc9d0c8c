using System.Diagnostics;
using Plaza.EndToEnd.Tests.Audio;

namespace Plaza.EndToEnd.Tests.Story;

/// <summary>
/// Three headless players on one relay and one backend: A blocks B by bot setting. The pair lose sight of each other
/// and of each other's chat while C still sees both; the block holds when A starts again, and an unblock puts
/// everything back.
/// </summary>
public sealed class ThreePlayerBlockTests
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(90);

    // The pair's replies lose each other within two report periods; the tags line is written once a second.
    private static readonly TimeSpan blockTakes = TimeSpan.FromSeconds(3);

    private const string Line = "hello from b";

    [Fact]
    public void A_blocks_b_both_lose_each_other_c_sees_both_it_lasts_a_restart_and_an_unblock_puts_it_back()
    {
        using PlazaServices plaza = PlazaServices.Start();
        ChildProcess b = plaza.Client("b", "--Bot:Gender=2", "--Bot:Region=2", "--Bot:Say=" + Line);
        ChildProcess c = plaza.Client("c", "--Bot:Gender=1", "--Bot:Region=2");
        foreach (ChildProcess p in new[] { b, c })
            Assert.True(p.WaitUntil(x => Status(x) is { Scene: 2, Id: > 0 }, patience), p.Name + " never stood in the world\n" + plaza.Output);
        long idB = Status(b)!.Id, idC = Status(c)!.Id;
        string nickB = Nickname(plaza, idB), nickC = Nickname(plaza, idC);

        ChildProcess a = plaza.Client("a", "--Bot:Gender=1", "--Bot:Region=2", "--Bot:Block=" + nickB);
        Assert.True(a.WaitUntil(x => x.HasLine(l => l.Contains("Bot: block " + nickB, StringComparison.Ordinal)), patience),
            "a never blocked b\n" + plaza.Output);
        var clock = Stopwatch.StartNew();
        long idA = Status(a)!.Id;
        string nickA = Nickname(plaza, idA);

        Assert.True(WaitAll(() => !Tags(a).Contains(nickB) && !Tags(b).Contains(nickA) && Tags(c).Contains(nickA) && Tags(c).Contains(nickB), patience),
            "the block did not show as it should\n" + plaza.Output);
        TimeSpan took = clock.Elapsed;
        Assert.True(took <= blockTakes, "the pair lost each other only after " + took.TotalSeconds + " s\n" + plaza.Output);
        // A may still be fetching C's profile when it blocks: C's tag comes, B's does not.
        Assert.True(a.WaitUntil(x => Tags(x).Contains(nickC), patience), "a never saw c\n" + a.Output);
        Assert.DoesNotContain(nickB, Tags(a));
        Assert.Equal("1", Field(a, "blocked"));
        Assert.Equal("0", Field(b, "blocked"));

        // B's line: C reads it, A does not.
        string said = nickB + " : " + Line;
        Assert.True(c.WaitUntil(x => Chat(x).Contains(said), patience), "c never read b's line\n" + c.Output);
        Assert.True(a.WaitUntil(x => Chat(x).Contains(nickC) || Status(x) is { Scene: 2 }, patience));
        Thread.Sleep(2500);
        Assert.DoesNotContain(said, Chat(a));

        // A starts again on the same profile: the backend's list blocks B from the first frame.
        Assert.True(a.Terminate(TimeSpan.FromSeconds(10)), "a did not end\n" + a.Output);
        ChildProcess again = plaza.Client("a", "--Bot:Region=2");
        Assert.True(again.WaitUntil(x => Status(x) is { Scene: 2 } && Field(x, "blocked") == "1" && Tags(x).Contains(nickC), patience),
            "a did not come back with its block\n" + again.Output);
        Thread.Sleep(3000);
        Assert.DoesNotContain(nickB, Tags(again));
        Assert.DoesNotContain(said, Chat(again));
        Assert.DoesNotContain(nickA, Tags(b));

        // And an unblock, by id, brings all back within a few seconds.
        Assert.True(again.Terminate(TimeSpan.FromSeconds(10)), "a did not end\n" + again.Output);
        ChildProcess unblocked = plaza.Client("a", "--Bot:Region=2", "--Bot:Unblock=" + idB);
        Assert.True(unblocked.WaitUntil(x => x.HasLine(l => l.Contains("Bot: unblock", StringComparison.Ordinal)), patience),
            "a never unblocked b\n" + unblocked.Output);
        Assert.True(WaitAll(() => Tags(unblocked).Contains(nickB) && Tags(b).Contains(nickA) && Chat(unblocked).Contains(said), TimeSpan.FromSeconds(8)),
            "the unblock did not put things back\n" + plaza.Output);
        Assert.Equal("0", Field(unblocked, "blocked"));
    }

    [Fact]
    public void Voice_from_a_blocked_player_stops_while_a_third_players_voice_still_comes_through()
    {
        string toneB = WavFiles.Tone(ToneB, 2, 22050, 1, amplitude: 0.05), toneC = WavFiles.Tone(ToneC, 2, 22050, 1, amplitude: 0.05);
        using PlazaServices plaza = PlazaServices.Start();
        string heard = Path.Combine(plaza.Folder, "a-speakers.wav");
        try
        {
            ChildProcess a = plaza.Client("a", "--Bot:Gender=1", "--Bot:Region=2", "--Audio:SpeakerFile=" + heard);
            Assert.True(a.WaitUntil(x => Status(x) is { Scene: 2, Id: > 0 }, patience), "a never stood in the world\n" + a.Output);
            long idA = Status(a)!.Id;
            string nickA = Nickname(plaza, idA);
            string[] talk = ["--Bot:Region=2", "--Bot:FaceName=" + nickA, "--Bot:Talk=true", "--Audio:MicrophoneLoop=true"];
            // One after the other, so that the second does not walk into the first on its way.
            ChildProcess b = plaza.Client("b", ["--Bot:Gender=2", "--Audio:MicrophoneFile=" + toneB, .. talk]);
            Assert.True(b.WaitUntil(x => Faces(x, idA), patience), "b never faced a\n" + plaza.Output);
            ChildProcess c = plaza.Client("c", ["--Bot:Gender=1", "--Audio:MicrophoneFile=" + toneC, .. talk]);
            Assert.True(c.WaitUntil(x => Faces(x, idA), patience), "c never faced a\n" + plaza.Output);
            long idB = Status(b)!.Id;
            int faced = WavFiles.Read(heard, out _).Length;
            Assert.True(WaitAll(() => Strength(heard, faced, ToneB) > 0.01 && Strength(heard, faced, ToneC) > 0.01, TimeSpan.FromSeconds(20)),
                "a did not hear both before the block\n" + plaza.Output);

            // A blocks B through the backend, as its player list does; B goes on talking to the id it faced.
            string device = plaza.Query("SELECT localid FROM accounts WHERE id = @id", ("@id", idA)).Single();
            Assert.EndsWith("*", plaza.Post("/tarnel/block.php?tick=1", ("localid", device), ("version", "20210223"), ("id2", idB.ToString()), ("action", "block")));
            // Two report periods for the relay, then a fresh stretch of what A hears.
            Thread.Sleep(2500);
            int from = WavFiles.Read(heard, out _).Length;
            Thread.Sleep(5000);
            Assert.True(b.LastLine(StatusReport.Prefix) is { } s && s.Contains("front=" + idA, StringComparison.Ordinal), "b turned away\n" + b.Output);
            double fromB = Strength(heard, from, ToneB), fromC = Strength(heard, from, ToneC);
            Assert.True(fromC > 0.01, "a no longer heard c (" + fromC + ")\n" + plaza.Output);
            Assert.True(fromB < fromC / 10, "a still heard b: " + fromB + " against c's " + fromC + "\n" + plaza.Output);
        }
        finally
        {
            File.Delete(toneB);
            File.Delete(toneC);
        }
    }

    private const int ToneB = 400, ToneC = 700;

    private static bool Faces(ChildProcess p, long id) => Status(p) is { Front: var front } && front == id;

    /// <summary>How strong a tone is in the speaker file from a sample on.</summary>
    private static double Strength(string path, int from, int hertz)
    {
        float[] all = WavFiles.Read(path, out int rate);
        return WavFiles.Strength(all.AsSpan(Math.Min(from, all.Length)), rate, hertz);
    }

    private static bool WaitAll(Func<bool> condition, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > within) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    private static StatusReport? Status(ChildProcess p) => StatusReport.Parse(p.LastLine(StatusReport.Prefix));

    /// <summary>A field of the last status line ("blocked", "muted").</summary>
    private static string? Field(ChildProcess p, string name) =>
        p.LastLine(StatusReport.Prefix)?.Split(' ').FirstOrDefault(f => f.StartsWith(name + "=", StringComparison.Ordinal))?[(name.Length + 1)..];

    private static string[] Tags(ChildProcess p) => p.LastLine("tags ") is { } line ? line["tags ".Length..].Split(',') : [];

    private static string[] Chat(ChildProcess p) => p.LastLine("chat ") is { } line ? line["chat ".Length..].Split('|') : [];

    private static string Nickname(PlazaServices plaza, long id) =>
        plaza.Query("SELECT nickname FROM accounts WHERE id = @id", ("@id", id)).Single();
}
