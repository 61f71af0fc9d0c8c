/*
 * Checks how a ClientLink opens, trades, paces, loses and ends its connection to a relay. Most
 * tests build a Rig, which connects an InMemoryLink and calls Begin itself, so that Turn can be
 * called directly on the test's own thread. The tests that need the real thread call Start and, on
 * a manual clock, move time on with Step. A link without a pace trades through Exchange, while a
 * paced one uses Send and Receive, so the relay's separate counters show which way a turn went. A
 * test that advances the clock far must call Frame, or the heartbeat grows too old and the link
 * stops.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Plaza.Game.Net;

namespace Plaza.Game.Tests.Net;

/// <summary>
/// The link thread's rules, turn by turn on a manual clock over an in-memory link: no sockets, no global state, so
/// these run beside the other tests.
/// </summary>
public sealed class ClientLinkTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 26, 2, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Counts what the link asks of it; a test changes Ready and Fail between turns to steer the
    /// next one.
    /// </summary>
    private sealed class Client : ILinkClient
    {
        public bool Ready { get; set; } = true;
        public List<string> Replies { get; } = [];
        public int Requests { get; private set; }
        public int Skipped { get; private set; }
        public bool Fail { get; set; }

        public ReadOnlySpan<byte> Request(Span<byte> buffer)
        {
            // Thrown before the count, so a failed turn leaves Requests as it was.
            if (Fail) throw new InvalidOperationException("turn failed");
            Requests++;
            buffer[0] = (byte)'r';
            return buffer[..1];
        }

        /// <summary>
        /// Copied into a string at once, because the span is a view of the link's buffer, which the
        /// next answer overwrites.
        /// </summary>
        public void Reply(ReadOnlySpan<byte> reply) => Replies.Add(Encoding.ASCII.GetString(reply));

        public void Unlinked() => Skipped++;
    }

    private sealed class Rig
    {
        /// <summary>
        /// The property initializers below run before this body, so the clock, heartbeat, client
        /// and failure list already exist here. Connecting here makes Connects 1 before a test
        /// takes its first turn.
        /// </summary>
        public Rig(RelayTurn? relay = null, string name = "", bool reachable = true, TimeSpan pace = default)
        {
            Relay = new InMemoryLink(relay ?? Echo) { Reachable = reachable };
            Link = new ClientLink(Relay, Client, Heartbeat, Clock, 8, " " + name + " START", " " + name + " END", Failures.Add) { Pace = pace };
            Relay.ConnectToServer(ClientLink.Timeout);
            Link.Begin();
        }

        public FakeTimeProvider Clock { get; } = new(Start);
        public Heartbeat Heartbeat { get; } = new();
        public Client Client { get; } = new();
        public InMemoryLink Relay { get; }
        public ClientLink Link { get; }
        public List<Exception> Failures { get; } = [];

        /// <summary>A frame of the owning component: the heartbeat from the clock.</summary>
        public void Frame() => Heartbeat.Ticks = Clock.GetUtcNow().UtcTicks;

        private static int Echo(ReadOnlySpan<byte> request, Span<byte> reply)
        {
            "ok"u8.CopyTo(reply);
            return 2;
        }
    }

    [Fact]
    public void Each_turn_trades_one_request_for_one_reply_and_a_turn_without_answer_changes_nothing()
    {
        bool answer = true;
        var rig = new Rig((_, reply) =>
        {
            if (!answer) return 0;
            "ok"u8.CopyTo(reply);
            return 2;
        });

        rig.Link.Turn();
        answer = false;
        rig.Link.Turn();

        // Both turns sent a request, but the second got 0 bytes back, which the link reports as
        // -1, so no reply was handed on.
        Assert.Equal((2, 2), (rig.Client.Requests, rig.Relay.Exchanges));
        Assert.Equal(["ok"], rig.Client.Replies);
        Assert.True(rig.Link.Enabled);
    }

    [Fact]
    public void A_client_that_is_not_ready_sends_nothing_and_skips_even_the_heartbeat_check()
    {
        var rig = new Rig();
        rig.Client.Ready = false;
        // Five seconds would be far too old for a heartbeat, yet the link stays enabled because
        // the turn stops before that check.
        rig.Clock.Advance(TimeSpan.FromSeconds(5));

        rig.Link.Turn();

        Assert.Equal(0, rig.Relay.Exchanges);
        Assert.True(rig.Link.Enabled);
    }

    /// <summary>
    /// The limit itself still passes: at 1000 ms the link runs on, at 1001 ms it is disabled.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public void A_heartbeat_more_than_a_second_old_ends_the_thread_after_its_turn(int silentMilliseconds, bool runs)
    {
        var rig = new Rig();
        rig.Frame();
        rig.Clock.Advance(TimeSpan.FromMilliseconds(silentMilliseconds));

        rig.Link.Turn();

        Assert.Equal(runs, rig.Link.Enabled);
        // The turn still runs to its end.
        Assert.Equal(1, rig.Relay.Exchanges);
    }

    [Fact]
    public void A_frame_keeps_the_thread_alive_however_long_it_runs()
    {
        var rig = new Rig();
        // The clock covers 20 seconds in all, but the heartbeat is never more than 40 ms old when
        // a turn looks at it.
        for (int i = 0; i < 500; i++)
        {
            rig.Clock.Advance(TimeSpan.FromMilliseconds(40));
            rig.Frame();
            rig.Link.Turn();
        }

        Assert.True(rig.Link.Enabled);
        Assert.Equal(500, rig.Relay.Exchanges);
    }

    /// <summary>
    /// A cycle takes 101 turns: a hundred that only count, then one that closes the link and
    /// connects again. The connect in the rig is the first, turn 101 makes the second and turn 202
    /// the third.
    /// </summary>
    [Fact]
    public void A_link_that_never_opened_is_opened_again_after_every_hundred_turns_without_it()
    {
        using var log = new LogTap();
        var rig = new Rig(reachable: false);
        ClientLink link = rig.Link;
        InMemoryLink relay = rig.Relay;

        for (int i = 0; i < 100; i++) link.Turn();
        Assert.Equal(1, relay.Connects);
        link.Turn();
        Assert.Equal((2, 1), (relay.Connects, relay.Closes));
        for (int i = 0; i < 101; i++) link.Turn();
        Assert.Equal(3, relay.Connects);

        Assert.Equal(0, relay.Exchanges);
        // The turns that reconnect count as skipped too: 100 + 1 + 101.
        Assert.Equal(202, rig.Client.Skipped);
        Assert.Contains(log.Lines, l => l == "checkConnection");

        // Once it opens, it trades from the next turn on.
        relay.Reachable = true;
        // The last of these turns opens the link but does not trade yet, so the single turn after
        // it makes the only exchange.
        for (int i = 0; i < 101; i++) link.Turn();
        link.Turn();
        Assert.Equal(1, relay.Exchanges);
    }

    /// <summary>
    /// The exception comes while the request is being written, before anything reaches the relay,
    /// so the one exchange belongs to the second turn.
    /// </summary>
    [Fact]
    public void A_failing_turn_is_handed_to_its_logger_and_the_next_turn_runs()
    {
        var rig = new Rig();
        rig.Client.Fail = true;
        rig.Link.Turn();
        rig.Client.Fail = false;
        rig.Link.Turn();

        Assert.Equal("turn failed", Assert.Single(rig.Failures).Message);
        Assert.Equal(1, rig.Relay.Exchanges);
    }

    [Fact]
    public void Start_and_end_lines_carry_the_clock_in_whole_seconds_and_the_end_closes_the_link()
    {
        // Opened before the rig, whose constructor already writes the start line through Begin.
        using var log = new LogTap();
        // A name of its own keeps these lines apart from those of tests that run at the same time.
        string name = "Link" + Guid.NewGuid().ToString("N");
        var rig = new Rig(name: name);
        rig.Clock.Advance(TimeSpan.FromSeconds(2.9));

        rig.Link.End();

        long seconds = Start.UtcTicks / TimeSpan.TicksPerSecond;
        IReadOnlyList<string> lines = log.Lines;
        Assert.Contains(seconds + " " + name + " START", lines);
        // 2.9 seconds count as 2, because the fraction is cut off and not rounded.
        Assert.Contains(seconds + 2 + " " + name + " END", lines);
        Assert.Equal(1, rig.Relay.Closes);
    }

    [Fact]
    public void The_thread_waits_half_a_second_then_turns_until_its_flag_is_cleared()
    {
        var relay = new InMemoryLink((_, reply) =>
        {
            reply[0] = (byte)'x';
            return 1;
        });
        var link = new ClientLink(relay, new Client(), new Heartbeat(), TimeProvider.System, 8, " a", " b", _ => { });
        // Started before the thread, so the measured time cannot come out shorter than the
        // thread's pause.
        var started = System.Diagnostics.Stopwatch.StartNew();
        Thread thread = link.Start("link test");

        while (relay.Exchanges == 0 && started.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        long firstAfter = started.ElapsedMilliseconds;
        link.Enabled = false;

        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
        Assert.InRange(firstAfter, ClientLink.StartPauseMilliseconds, 10_000);
        Assert.Equal(1, relay.Closes);
    }

    [Fact]
    public void On_a_manual_clock_the_thread_pauses_on_it_and_a_cleared_flag_ends_it_in_its_pause()
    {
        var rig = new Rig();
        // A second link on the rig's relay and clock. The rig's own link takes no turns here, so
        // every exchange and the one close come from the thread.
        ClientLink link = new(rig.Relay, rig.Client, rig.Heartbeat, rig.Clock, 8, " a", " b", rig.Failures.Add);
        Thread thread = link.Start("manual link test");

        // The wall's half second passes, the clock's does not: no request yet.
        Thread.Sleep(ClientLink.StartPauseMilliseconds + 200);
        Assert.Equal(0, rig.Relay.Exchanges);
        TimeSpan first = Step(rig, () => rig.Relay.Exchanges > 0);
        Assert.True(first >= TimeSpan.FromMilliseconds(ClientLink.StartPauseMilliseconds), "first request after " + first);

        // From then on one turn a pause of the clock, and none while it stands.
        for (int turn = 2; turn <= 20; turn++)
        {
            TimeSpan waited = Step(rig, () => rig.Relay.Exchanges >= turn);
            Assert.Equal(TimeSpan.FromMilliseconds(ClientLink.TurnPauseMilliseconds), waited);
        }
        Thread.Sleep(100);
        Assert.Equal(20, rig.Relay.Exchanges);

        // The clock stands still from here, so the thread can end only if its pause notices the
        // flag without the time running out.
        link.Enabled = false;
        Assert.True(thread.Join(TimeSpan.FromSeconds(2)), "the thread did not end in its pause");
        Assert.Equal(1, rig.Relay.Closes);
        Assert.Empty(rig.Failures);
    }

    [Fact]
    public void A_paced_link_that_reports_an_error_waits_on_the_clock_for_its_next_request_rather_than_spinning()
    {
        var rig = new Rig(pace: TimeSpan.FromMilliseconds(100));
        // Each Receive now returns -2 at once, so the wait for an answer no longer slows the
        // thread down.
        rig.Relay.Refusing = true;
        ClientLink link = new(rig.Relay, rig.Client, rig.Heartbeat, rig.Clock, 8, " a", " b", rig.Failures.Add) { Pace = TimeSpan.FromMilliseconds(100) };
        Thread thread = link.Start("refused link test");
        Step(rig, () => rig.Relay.Sends > 0);

        Thread.Sleep(100);
        // In 100 ms of real time with the clock standing, a spinning thread would have raised
        // Receives well above 1.
        Assert.Equal((1, 1), (rig.Relay.Sends, rig.Relay.Receives));
        TimeSpan next = Step(rig, () => rig.Relay.Sends > 1);
        Assert.InRange(next.TotalMilliseconds, 90, 100);

        link.Enabled = false;
        Assert.True(thread.Join(TimeSpan.FromSeconds(2)));
    }

    /// <summary>
    /// Moves the rig's clock on a turn's pause at a time, with a fresh heartbeat, until the condition holds (each step
    /// waits a little for the thread); how far the clock moved.
    /// </summary>
    private static TimeSpan Step(Rig rig, Func<bool> condition)
    {
        // The result is measured on the manual clock, so it is zero when the condition holds
        // before the first advance, however much real time went by.
        DateTimeOffset from = rig.Clock.GetUtcNow();
        var real = System.Diagnostics.Stopwatch.StartNew();
        // The thread gets 100 ms of real time to act before the clock moves on, so that under load it is not stepped
        // past a pause while it waits for a core.
        while (!SpinWait.SpinUntil(condition, 100))
        {
            // Real time limits the wait, so a thread that has stopped fails the test instead of
            // hanging it.
            Assert.True(real.Elapsed < TimeSpan.FromSeconds(10), "still waiting after " + (rig.Clock.GetUtcNow() - from));
            rig.Clock.Advance(TimeSpan.FromMilliseconds(ClientLink.TurnPauseMilliseconds));
            rig.Frame();
        }
        return rig.Clock.GetUtcNow() - from;
    }

    /// <summary>
    /// Requests fall due at 0, 100, 200 and so on up to 1900 ms, which makes 20 in 200 turns. An
    /// answer is queued by Send and taken by Receive; without answers the number of requests stays
    /// the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Paced_requests_keep_their_rate_whether_or_not_replies_come_and_every_reply_is_taken(bool answering)
    {
        var rig = new Rig((_, reply) =>
        {
            if (!answering) return 0;
            "ok"u8.CopyTo(reply);
            return 2;
        }, pace: TimeSpan.FromMilliseconds(100));
        // Two seconds of 10 ms turns; the frame loop keeps the heartbeat fresh.
        for (int i = 0; i < 200; i++)
        {
            rig.Frame();
            Assert.True(rig.Link.Turn(), "a paced turn waits in the place of its pause");
            rig.Clock.Advance(TimeSpan.FromMilliseconds(10));
        }

        Assert.Equal(20, rig.Relay.Sends);
        Assert.Equal(0, rig.Relay.Exchanges);
        Assert.Equal(answering ? 20 : 0, rig.Client.Replies.Count);
    }

    [Fact]
    public void A_paced_link_late_by_many_requests_sends_one_and_goes_on_from_then()
    {
        var rig = new Rig(pace: TimeSpan.FromMilliseconds(100));
        rig.Link.Turn();
        // Nine further requests, at 100 to 900 ms, have fallen due by now; the five turns send one
        // in place of them all, as the clock does not move between them.
        rig.Clock.Advance(TimeSpan.FromMilliseconds(950));
        rig.Frame();
        for (int i = 0; i < 5; i++) rig.Link.Turn();
        Assert.Equal(2, rig.Relay.Sends);
    }

    /// <summary>
    /// A pace of 0 tests the link that uses Exchange, 100 the one that uses Send and Receive; both
    /// must keep the same limit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void Ten_seconds_without_a_reply_make_the_link_lost_and_the_next_reply_clears_it(int paceMilliseconds)
    {
        bool answer = true;
        var rig = new Rig((_, reply) =>
        {
            if (!answer) return 0;
            "ok"u8.CopyTo(reply);
            return 2;
        }, pace: TimeSpan.FromMilliseconds(paceMilliseconds));
        rig.Link.Turn();
        answer = false;
        // The check comes before the advance, so the last one sees exactly 10,000 ms since the
        // reply and the link is not yet lost; the turn at 10,100 ms makes it so.
        for (int ms = 0; ms <= 10_000; ms += 100)
        {
            Assert.False(rig.Link.Lost, $"lost after {ms} ms");
            rig.Clock.Advance(TimeSpan.FromMilliseconds(100));
            rig.Frame();
            rig.Link.Turn();
        }
        Assert.True(rig.Link.Lost);

        answer = true;
        // Without this step the paced link would have no request due, and so no reply to clear the
        // state.
        rig.Clock.Advance(TimeSpan.FromMilliseconds(100));
        rig.Frame();
        rig.Link.Turn();
        Assert.False(rig.Link.Lost);
    }
}
