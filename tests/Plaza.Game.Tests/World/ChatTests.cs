using System.Diagnostics;
using Plaza.Engine.UI;
using Plaza.Game.State;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The chat: the filter, the display of replies, and the polls against the real backend on loopback.</summary>
[Collection("GlobalState")]
public sealed class ChatTests
{
    [Theory]
    [InlineData("Hello, World!", "hello world")]
    [InlineData("What??", "what??")]
    [InlineData("Ça va", "a va")]
    [InlineData("class", "class")]
    [InlineData("dicky", "dicky")]
    [InlineData("idiwtfot", "idiwtfot")]
    [InlineData("sh.it", "")]
    [InlineData("!!!", "")]
    [InlineData("FUCK you", " you")]
    [InlineData("<color=red>hi</color>", "colorredhicolor")]
    [InlineData("a*b:c", "abc")]
    public void The_filter_lowers_removes_whole_rude_words_then_keeps_only_safe_characters(string typed, string sent)
    {
        Assert.Equal(sent, Ctrl.Clean(typed));
    }

    private static Text[] Lines(params string[] shown) => shown.Select(s => new Text { Value = s }).ToArray();

    private static string[] Values(Text[] lines) => lines.Select(l => l.Value).ToArray();

    [Theory]
    [InlineData("Ann:hi*Bob:yo*", new[] { "<color=yellow>Ann</color> : hi", "<color=yellow>Bob</color> : yo", "2", "3", "4" })]
    [InlineData("Ann:hi", new[] { "0", "1", "2", "3", "4" })]
    [InlineData("", new[] { "0", "1", "2", "3", "4" })]
    [InlineData("a:1*b:2*c:3*d:4*e:5*f:6*g:7*", new[]
    {
        "<color=yellow>a</color> : 1", "<color=yellow>b</color> : 2", "<color=yellow>c</color> : 3", "<color=yellow>d</color> : 4",
        "<color=yellow>e</color> : 5",
    })]
    [InlineData("Ann:x:y*", new[] { "<color=yellow>Ann</color> : x", "1", "2", "3", "4" })]
    [InlineData("server notice*", new[] { "server notice", "1", "2", "3", "4" })]
    [InlineData("<color=red>Eve</color>:</color><b>boo*", new[] { "<color=yellow>‹color=red>Eve‹…</color> : ‹/color>‹b>boo", "1", "2", "3", "4" })]
    [InlineData("Eve:‹/color><color=red>x*", new[] { "<color=yellow>Eve</color> : ‹/color>‹color=red>x", "1", "2", "3", "4" })]
    public void A_reply_shows_up_to_five_pieces_as_a_yellow_name_and_the_plain_line(string reply, string[] expected)
    {
        Text[] lines = Lines("0", "1", "2", "3", "4");
        Ctrl.Display(reply, lines);
        Assert.Equal(expected, Values(lines));
    }

    [Fact]
    public void Markup_inside_a_name_or_a_line_reads_as_text_and_only_the_yellow_name_is_coloured()
    {
        Text[] lines = Lines("", "", "", "", "");
        Ctrl.Display("<color=red>Eve:<color=blue>hello</color>*", lines);
        IReadOnlyList<TextRun> runs = lines[0].Runs;
        Assert.Equal("‹color=red>Eve : ‹color=blue>hello‹/color>", string.Concat(runs.Select(r => r.Text)));
        Assert.Equal("‹color=red>Eve", runs[0].Text);
        Assert.NotNull(runs[0].Color);
        Assert.All(runs.Skip(1), r => Assert.Null(r.Color));
    }

    [Fact]
    public void The_longest_line_the_backend_keeps_shows_to_its_end()
    {
        string line = string.Concat(Enumerable.Repeat("abcdefghi ", 12));
        Assert.Equal("<color=yellow>Ann</color> : " + line, Ctrl.Format("Ann:" + line));
    }

    [Fact]
    public void A_reply_of_any_length_is_cut_to_what_a_line_can_show_and_fewer_texts_than_five_are_safe()
    {
        Text[] lines = Lines("0", "1");
        string reply = new string('n', 5000) + ":" + new string('t', 100_000) + "*" + new string('*', 10_000);
        Ctrl.Display(reply, lines);
        Assert.StartsWith("<color=yellow>" + new string('n', Ctrl.ShownName - 1) + "…</color> : ", lines[0].Value);
        Assert.EndsWith(new string('t', Ctrl.ShownLine - 1) + "…", lines[0].Value);
        Assert.Equal("", lines[1].Value);
    }

    /// <summary>One player of the chat: their own identity is put into the global state before their loop steps.</summary>
    private sealed class Player(WorldRig rig, string nickname, string localId, long id, string server)
    {
        public WorldRig Rig { get; } = rig;

        public Ctrl Ctrl => Rig.Ctrl;

        public void Step()
        {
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
            ann.Rig.Host.Loop.Input.TypeText("Hello, World!\r");
            ann.Step();
            Assert.Equal("", ann.Ctrl.inputChat!.Text);
            Assert.Equal("hello world", ann.Ctrl.message);

            Assert.True(Run(() => bob.Line(0) == "<color=yellow>Ann</color> : hello world", ann, bob, eve), "bob shows: " + bob.Line(0));
            Assert.Equal("", ann.Ctrl.message);
            Assert.Equal("<color=yellow>Ann</color> : hello world", ann.Line(0));
            Assert.Equal("", eve.Line(0));
            Assert.Equal("", await backend.ChatAsync("127.0.0.2"));

            // A line that filters to nothing posts nothing; the same reply again leaves the screen alone.
            bob.Ctrl.txtChat[1].Value = "kept";
            bob.Ctrl.inputChat!.Text = "!!!";
            bob.Ctrl.Chat();
            Assert.Equal("", bob.Ctrl.message);
            Thread.Sleep(100);
            for (int i = 0; i < 180; i++) bob.Step();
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
            await backend.StopAsync();
            ann.Ctrl.inputChat!.Text = "are you there?";
            ann.Ctrl.Chat();
            string hostPort = new Uri(backend.Origin).Authority;
            using (var log = new LogTap())
            {
                Assert.True(Run(() => log.Lines.Count(l => l.Contains(hostPort, StringComparison.Ordinal)) >= 2, ann), "no failed polls logged");
            }
            Assert.Equal("are you there?", ann.Ctrl.message);

            await backend.StartAgainAsync();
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
