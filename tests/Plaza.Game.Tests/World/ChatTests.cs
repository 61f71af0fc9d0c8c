/*
 * Runs several world rigs in one process against one loopback backend and follows chat lines from
 * one to another. The players' identity lives in the static Z, so Player.Step writes its own
 * values there before it steps its own loop; a loop stepped any other way would act under whoever
 * stepped last. JoinAsync makes the account and the rig, and Run steps the given players in turn
 * on the wall clock until a condition holds. The rigs are disposed of in a finally block, before
 * the backend goes at the end of the test.
 */
using System.Diagnostics;
using Plaza.Engine.UI;
using Plaza.Game.State;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The chat's polls against the real backend on loopback, in the world.</summary>
[Collection("GlobalState")]
public sealed class ChatTests
{
    /// <summary>One player of the chat: their own identity is put into the global state before their loop steps.</summary>
    private sealed class Player(WorldRig rig, string nickname, string localId, long id, string server)
    {
        public WorldRig Rig { get; } = rig;

        public Ctrl Ctrl => Rig.Ctrl;

        public void Step()
        {
            // These four are shared by the rigs, so they must be written right before the step
            // that reads them.
            Z.nickname = nickname;
            Z.localid = localId;
            Z.myID = id;
            Z.DNS = server;
            Rig.Host.Step();
        }

        public string Line(int i) => Ctrl.txtChat[i].Value;
    }

    /// <summary>Steps every player's loop, in real time for the requests, until the condition holds.</summary>
    private static bool Run(Func<bool> condition, params Player[] players)
    {
        // Replies come over real sockets, so the limit is wall time and not a count of frames; the
        // short sleep leaves the backend time to answer.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            foreach (Player p in players) p.Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    private static async Task<Player> JoinAsync(WorldBackend backend, string nickname, string server)
    {
        // A fresh id for each call gives each player an account of their own.
        string localId = "world-chat-" + Guid.NewGuid().ToString("N");
        (long id, _) = await backend.AccountAsync(localId, nickname);
        var rig = new WorldRig(backend: backend.Origin);
        return new Player(rig, nickname, localId, id, server);
    }

    [Fact]
    public async Task A_line_typed_by_one_player_shows_on_another_of_the_same_server_and_not_on_another_server()
    {
        await using WorldBackend backend = await WorldBackend.StartAsync();
        Player ann = await JoinAsync(backend, "Ann", "127.0.0.1");
        Player bob = await JoinAsync(backend, "Bob", "127.0.0.1");
        Player eve = await JoinAsync(backend, "Eve", "127.0.0.2");
        try
        {
            // Enter in the chat field sends the filtered line with the next poll.
            ann.Ctrl.BtnChat();
            // The closing \r is the Enter that submits. The filter lowers the capitals and drops
            // the comma and the exclamation mark, which gives "hello world".
            ann.Rig.Host.Loop.Input.TypeText("Hello, World!\r");
            ann.Step();
            Assert.Equal("", ann.Ctrl.inputChat!.Text);
            Assert.Equal("hello world", ann.Ctrl.message);

            Assert.True(Run(() => bob.Line(0) == "<color=yellow>Ann</color> : hello world", ann, bob, eve), "bob shows: " + bob.Line(0));
            Assert.Equal("", ann.Ctrl.message);
            Assert.Equal("<color=yellow>Ann</color> : hello world", ann.Line(0));
            // Eve was stepped in the same rounds as Bob, so her empty line comes from her server
            // and not from a loop that stood still.
            Assert.Equal("", eve.Line(0));
            Assert.Equal("", await backend.ChatAsync("127.0.0.2"));

            // A line that filters to nothing posts nothing; the same reply again leaves the screen alone.
            bob.Ctrl.txtChat[1].Value = "kept";
            bob.Ctrl.inputChat!.Text = "!!!";
            bob.Ctrl.Chat();
            Assert.Equal("", bob.Ctrl.message);
            Thread.Sleep(100);
            for (int i = 0; i < 180; i++) bob.Step();
            // One entry of name, colon, text and closing star: "!!!" left nothing behind.
            Assert.Equal("Ann:hello world*", await backend.ChatAsync("127.0.0.1"));
            Assert.Equal("kept", bob.Line(1));
        }
        finally
        {
            foreach (Player p in (Player[])[ann, bob, eve]) p.Rig.Dispose();
        }
    }

    [Fact]
    public async Task A_line_whose_post_fails_stays_and_goes_with_the_next_poll_that_succeeds()
    {
        await using WorldBackend backend = await WorldBackend.StartAsync();
        Player ann = await JoinAsync(backend, "Ann", "127.0.0.1");
        try
        {
            // Stopped before the line is entered, so its first post has nothing to reach.
            await backend.StopAsync();
            ann.Ctrl.inputChat!.Text = "are you there?";
            ann.Ctrl.Chat();
            string hostPort = new Uri(backend.Origin).Authority;
            using (var log = new LogTap())
            {
                // Two log lines naming the backend's address put the next check after failed
                // requests, not merely before a first answer.
                Assert.True(Run(() => log.Lines.Count(l => l.Contains(hostPort, StringComparison.Ordinal)) >= 2, ann), "no failed polls logged");
            }
            Assert.Equal("are you there?", ann.Ctrl.message);

            await backend.StartAgainAsync();
            // The pending line empties once a post gets through; the single entry checked next
            // shows that the failed tries left no duplicate.
            Assert.True(Run(() => ann.Ctrl.message.Length == 0, ann));
            Assert.Equal("Ann:are you there?*", await backend.ChatAsync("127.0.0.1"));
            Assert.True(Run(() => ann.Line(0) == "<color=yellow>Ann</color> : are you there?", ann));
        }
        finally
        {
            ann.Rig.Dispose();
        }
    }
}
