/*
 * Checks the sending and receiving thread of the movement client through the records a
 * RecordingRelay hears and the rosters it returns. A roster function gets the sender's port and
 * sequence number, so a test can give one link or one reply its own answer. Frames must be run for
 * key presses to take effect, while the thread keeps its own pace; the tests therefore wait on
 * what the relay heard or the roster holds, not on frame counts.
 */
using System.Text.RegularExpressions;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.UI;
using Plaza.Game.Movement;
using Plaza.Game.State;
using static Plaza.Game.Tests.Movement.RecordingRelay;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// The movement thread against a relay that keeps every record it hears and answers with rosters no real peer
/// would send. No backend answers, so roster entries stay without avatars.
/// </summary>
[Collection("GlobalState")]
public sealed partial class MovementThreadTests
{
    private const string NoBackend = "http://127.0.0.1:9";
    private const long Me = 5021;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Nothing_is_sent_while_myID_is_0_and_the_first_record_then_carries_sequence_0()
    {
        using var relay = new RecordingRelay { Roster = static (_, _) => Record(77, 0, 1000, 0, 1000, 90) };
        using var world = new MovementWorld(relay.Port, NoBackend, "local", 0);
        world.Run(TimeSpan.FromSeconds(1.5));
        // Without this check, a thread that had died would pass for one that is waiting for an
        // account.
        Assert.True(world.Mvt.ThreadRunning);
        Assert.Empty(relay.Heard);
        lock (world.Mvt.listLock) Assert.Empty(world.Mvt.listPlayer);

        Z.myID = Me;
        Assert.True(world.RunUntil(() => relay.Heard.Count >= 10, Patience));
        (string text, int port) = relay.Heard[0];
        Assert.StartsWith("5021;0;", text);
        Assert.EndsWith(";0;**", text);
        // The sequence has to run 0, 1, 2 without a gap, so the time spent waiting for an id must
        // not have used up any numbers.
        int[] seq = relay.Sequence(port);
        Assert.Equal(Enumerable.Range(0, seq.Length), seq);
        Assert.True(world.RunUntil(() => Entry(world, 77) is not null, Patience));
    }

    [Fact]
    public void The_T_key_gives_a_new_thread_on_a_new_link_that_counts_from_0_and_takes_its_first_reply()
    {
        using var log = new LogTap();
        using var relay = new RecordingRelay();
        // Shared with the roster function below. While it is 0 the first link is not known yet,
        // and each port is answered as the old one.
        int firstPort = 0;
        // The old link hears the player at x 1; the new link's first reply alone moves it to x 4.
        relay.Roster = (port, seq) =>
            port == firstPort || firstPort == 0 ? Record(77, 0, 1000, 0, 1000, 90)
            : seq == 0 ? Record(77, 0, 4000, 0, 1000, 90) : "";
        using var world = new MovementWorld(relay.Port, NoBackend, "local", Me);
        // Lets the first link count to about 30, so that a new thread which kept the old count or
        // newest echo would be caught: it would not start at 0, or would refuse the reply to 0 as
        // old.
        Assert.True(world.RunUntil(() => relay.Heard.Count >= 30, Patience));
        firstPort = relay.Heard[0].FromPort;
        Thread first = world.Mvt._tMvt!;

        // Typed into a text field, a T is a letter.
        var field = new Node("field").AddComponent(new InputField());
        field.Node.SetParent(world.Host.Loop.SceneRoot, keepWorldPose: false);
        world.Frame();
        world.Host.Loop.UI.SetFocus(field);
        world.Press(KeyCode.T);
        // Gives a wrongly restarted thread time to show itself before the old one is compared.
        world.Run(TimeSpan.FromSeconds(1));
        Assert.Same(first, world.Mvt._tMvt);
        Assert.True(first.IsAlive);
        world.Host.Loop.UI.SetFocus(null);

        world.Press(KeyCode.T);
        Assert.True(world.RunUntil(() => relay.Heard.Any(h => h.FromPort != firstPort), Patience));
        // Checked as soon as the new link is heard, so the old thread must have ended before the
        // new one sends.
        Assert.False(first.IsAlive);
        Assert.NotSame(first, world.Mvt._tMvt);
        int secondPort = relay.Heard.First(h => h.FromPort != firstPort).FromPort;
        Assert.True(world.RunUntil(() => relay.Sequence(secondPort).Length >= 5, Patience));
        int[] seq = relay.Sequence(secondPort);
        Assert.Equal(Enumerable.Range(0, seq.Length), seq);
        Assert.True(relay.Sequence(firstPort).Length > seq.Length, "the old thread had counted further");
        // Only the reply to sequence 0 put the player at 4000 thousandths, and later ones on this
        // link are empty. Had that reply been dropped, x would still be 1.
        Assert.Equal(4f, Entry(world, 77)!.posX);

        IReadOnlyList<string> lines = log.Lines;
        Assert.Equal(2, lines.Count(l => Start().IsMatch(l)));
        // A single END for two STARTs, since the second thread is still running.
        Assert.Single(lines, l => End().IsMatch(l));
    }

    [Fact]
    public void Records_of_no_player_of_the_local_player_or_from_beyond_any_city_make_no_entry()
    {
        using var relay = new RecordingRelay
        {
            Roster = static (_, _) =>
                Record(0, 0, 1000, 0, 1000, 0) + Record(-5, 0, 1000, 0, 1000, 0) + Record(88, 0, 200_000_000, 0, 0, 0)
                + Record(89, 0, 0, -150_000_000, 0, 0) + Record(Me, 0, 1000, 0, 1000, 0) + Record(99, 0, 1000, 0, 1000, 0),
        };
        using var world = new MovementWorld(relay.Port, NoBackend, "local", Me);
        // Player 99 comes last in the roster, so once it is listed the records before it have been
        // read too. Of those, 88 lies 200,000 units out in x and 89 lies 150,000 below zero.
        Assert.True(world.RunUntil(() => Entry(world, 99) is not null, Patience));
        world.Run(TimeSpan.FromMilliseconds(500));
        lock (world.Mvt.listLock) Assert.Equal([99], world.Mvt.listPlayer.Select(p => p.id));
    }

    [Fact]
    public void A_new_entry_faces_nobody_until_its_second_record()
    {
        // Both players face the local one in every record; 78 is heard only once.
        using var relay = new RecordingRelay { Roster = static (_, seq) => Record(seq == 1 ? 78 : 77, Me, 0, 0, 0, 0) };
        using var world = new MovementWorld(relay.Port, NoBackend, "local", Me);
        // Reply 0 makes the entry for 77, reply 1 the one for 78, and from reply 2 on only 77 is
        // repeated. Waiting until 77 faces the local player proves that a later record does set
        // id2, so the 0 left in 78 comes from its being heard once.
        Assert.True(world.RunUntil(() => Entry(world, 78) is not null && Entry(world, 77)!.id2 == Me, Patience));
        Assert.Equal(0, Entry(world, 78)!.id2);
    }

    private static PlayerMvt.PlayerSrv? Entry(MovementWorld world, int id)
    {
        lock (world.Mvt.listLock) return world.Mvt.listPlayer.FirstOrDefault(p => p.id == id);
    }

    [GeneratedRegex(@"^\d+ ThreadUDP START$")]
    private static partial Regex Start();

    [GeneratedRegex(@"^\d+ PlayerMvt END$")]
    private static partial Regex End();
}
