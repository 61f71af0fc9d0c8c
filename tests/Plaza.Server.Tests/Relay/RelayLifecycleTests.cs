/*
 * Checks a relay from start to stop: the reports it posts to the backend, what runs on Android,
 * and how a stalled frame loop or a taken port ends its service. Each test builds a RelayRig and
 * watches it through UDP peers, captured log lines and RelayHealth.Problem. The report tests that
 * need a working backend point the rig at a ReportListener, whose own thread queues each post for
 * the test thread to wait on and read.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Plaza.Engine.Device;
using Plaza.Engine.UI;
using Plaza.Game.Tests;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Voice;
using Plaza.Server.Relay;
using Plaza.Testing;

namespace Plaza.Server.Tests.Relay;

public sealed partial class RelayLifecycleTests
{

    private const string Key = "report-key-9f3c";

    private static string Record(string id, int seq) => id + ";0;0;0;0;0;0;0;" + seq + ";**";

    [Fact]
    public void Report_is_posted_once_a_second_with_the_same_tick_and_the_roster_size()
    {
        using var log = new LogTap();
        using var backend = new ReportListener();
        using var rig = new RelayRig(RelayRig.Local(backend.Origin) with { Host = "paris.relay.test", ReportKey = Key, Tickets = TicketMode.Prefer, Capacity = 250 }, realTime: true);
        using var peer = new Peer(rig.MovementPort);
        // Sends both players again every 100 ms without reading the replies, so that they stay on
        // the roster while the reports are collected.
        using var keepAlive = new Timer(_ => { peer.Send(Record("11", 0)); peer.Send(Record("12", 0)); }, null, 0, 100);

        Assert.True(backend.WaitFor(4, TimeSpan.FromSeconds(10)), "four reports within ten seconds");
        Report[] reports = [.. backend.Reports.Take(4)];

        Assert.All(reports, r => Assert.Equal("/tarnel/sqlserver.php", r.Path));
        // The tick may be any number from 0 to 99999, but it must not change from one report to
        // the next.
        Assert.Single(reports.Select(r => r.Tick).Distinct());
        Assert.InRange(int.Parse(reports[0].Tick), 0, 99999);
        Assert.All(reports, r => Assert.Equal("application/x-www-form-urlencoded", r.ContentType));
        Assert.All(reports, r => Assert.Equal(["version", "useronline", "host", "key", "capacity", "turnp99", "ids"], r.Form.Select(f => f.Key)));
        Assert.All(reports, r => Assert.Equal("250", r.Field("capacity")));
        Assert.All(reports, r => Assert.InRange(int.Parse(r.Field("turnp99")), 0, 1_000_000));
        Assert.All(reports, r => Assert.Equal(["20210223", "paris.relay.test", Key], [r.Field("version"), r.Field("host"), r.Field("key")]));
        // Only the last of the four is checked for two players, because an early report may go out
        // before both have arrived.
        Assert.Equal("2", reports[^1].Field("useronline"));
        for (int i = 1; i < reports.Length; i++)
        {
            // Times are taken on arrival at the listener, so a gap may fall a little short of a
            // full second.
            TimeSpan gap = reports[i].At - reports[i - 1].At;
            Assert.True(gap >= TimeSpan.FromSeconds(0.9), "reports " + gap.TotalSeconds + " s apart");
        }
        // The key travels in the form, as checked above, but must not reach the log.
        Assert.DoesNotContain(log.Lines, l => l.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void Backend_down_makes_the_report_log_and_retry_every_second_while_serving_goes_on()
    {
        using var log = new LogTap();
        // Nothing in this test listens on the port, so every post to it fails.
        int closed = FreePorts.Tcp();
        using var rig = new RelayRig(RelayRig.Local("http://127.0.0.1:" + closed) with { ReportKey = Key, Tickets = TicketMode.Prefer }, realTime: true);
        using var peer = new Peer(rig.MovementPort);

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(2.5))
        {
            // Each exchange must be answered even while posts are failing.
            Assert.NotNull(peer.Exchange(Record("3", 0)));
            Thread.Sleep(50);
        }

        string[] failures = [.. log.Lines.Where(l => l.Contains("127.0.0.1:" + closed, StringComparison.Ordinal))];
        // One try a second gives two or three failures in 2.5 seconds; the fourth is slack for a
        // slow machine.
        Assert.InRange(failures.Length, 2, 4);
        Assert.DoesNotContain(log.Lines, l => l.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void On_Android_only_the_report_runs_and_the_voice_relay_removes_its_node()
    {
        using var log = new LogTap();
        using var backend = new ReportListener();
        using var rig = new RelayRig(RelayRig.Local(backend.Origin), RuntimePlatform.Android, realTime: true);

        // Two reports, a second apart on the relay's own clock: time for a voice thread to bind, had it started.
        Assert.True(backend.WaitFor(2, TimeSpan.FromSeconds(20)));
        // The movement node stays in the scene on Android, but its UDP server is not created.
        Assert.Null(rig.Movement.srvMvt);
        Assert.True(rig.Voice.IsDestroyed);
        Assert.Null(rig.Host.Loop.Find("ServerChat"));
        Assert.NotNull(rig.Host.Loop.Find("ServerMvt"));
        Assert.Null(rig.Voice.srvCall);
        Assert.True(rig.Host.Loop.Application.RunInBackground);
    }

    [Fact]
    public void Stalled_frame_loop_ends_both_relay_threads_for_good()
    {
        using var log = new LogTap();
        using var rig = new RelayRig();
        using var movement = new Peer(rig.MovementPort);
        using var voice = new Peer(rig.VoicePort);
        var poll = new byte[VoiceDatagram.PollLength];
        Assert.NotNull(movement.Exchange(Record("1", 0)));
        Assert.NotNull(voice.Exchange(poll));

        // A second without a frame is not yet a stall.
        rig.Stall(TimeSpan.FromSeconds(1));
        // Neither thread may have ended yet; the exchange and the health check below confirm that
        // the relay still serves.
        Assert.False(rig.Movement.ThreadEnded || rig.Voice.ThreadEnded);
        Assert.NotNull(movement.Exchange(Record("1", 1)));
        Assert.Null(RelayHealth.Problem(rig.Movement, rig.Voice));

        rig.Stall(TimeSpan.FromSeconds(1.5));

        // The threads end on their own time after the stall, so real time is allowed for them to
        // do so.
        DateTime end = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < end && !(rig.Movement.ThreadEnded && rig.Voice.ThreadEnded)) Thread.Sleep(10);
        Assert.True(rig.Movement.ThreadEnded && rig.Voice.ThreadEnded);

        // Each end line carries the relay clock's ticks at the end.
        string ticks = rig.Clock.GetUtcNow().UtcTicks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Match[] ends = [.. log.Lines.Select(l => EndLine().Match(l)).Where(m => m.Success)];
        // The name is put before the ticks so that sorting gives Chat, then Mvt, whichever thread
        // ended first.
        Assert.Equal(["Chat " + ticks, "Mvt " + ticks], ends.Select(m => m.Groups[2].Value + " " + m.Groups[1].Value).Order());
        Assert.Null(movement.Exchange(Record("1", 2), 600));
        Assert.Null(voice.Exchange(poll, 600));
        // Both threads have ended, yet the message names just the movement one.
        Assert.Equal("Relay stopped: the ServerMvt thread ended while the host runs", RelayHealth.Problem(rig.Movement, rig.Voice));
    }

    [Fact]
    public void Relay_whose_port_is_taken_is_reported_as_not_serving()
    {
        // Port 0 lets the system pick a free port, which this socket then holds. Being declared
        // before the rig, it is disposed after it, so the port stays taken for the relay's whole
        // life.
        using var holder = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
        holder.Bind(new IPEndPoint(IPAddress.IPv6Any, 0));
        int taken = ((IPEndPoint)holder.LocalEndPoint!).Port;
        using var rig = new RelayRig(RelayRig.Local() with { MovementPort = taken });

        // The failed bind may show only after the constructor has returned, so it is polled for.
        DateTime end = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < end && !rig.Movement.SocketFailed) Thread.Sleep(10);

        Assert.Equal("Relay stopped: ServerMvt could not bind UDP port " + taken, RelayHealth.Problem(rig.Movement, rig.Voice));
    }

    [Fact]
    public void Clock_text_shows_the_seconds_since_the_scene_loaded()
    {
        using var rig = new RelayRig();
        rig.Advance(2.5f);
        Assert.Equal("2.5", rig.Host.Loop.Find("Clock")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Group 1 is the ticks and group 2 the relay's name. The anchors keep out packet lines that
    /// merely contain such text.
    /// </summary>
    [GeneratedRegex(@"^(\d+) Server(Mvt|Chat) END$")]
    private static partial Regex EndLine();

    /// <summary>
    /// The form is an array rather than a dictionary, which keeps the order of the fields for the
    /// test to compare.
    /// </summary>
    private sealed record Report(DateTime At, string Path, string Tick, string? ContentType, KeyValuePair<string, string>[] Form)
    {
        /// <summary>
        /// Throws if the field is missing or appears twice, so either case fails the test.
        /// </summary>
        public string Field(string name) => Form.Single(f => f.Key == name).Value;
    }

    /// <summary>A small backend stand-in that records the relay reports posted to it.</summary>
    private sealed class ReportListener : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Thread thread;
        /// <summary>
        /// Filled by the listener thread while the test thread counts and reads it, hence a
        /// concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<Report> reports = new();

        public ReportListener()
        {
            Origin = "http://127.0.0.1:" + FreePorts.Tcp();
            listener.Prefixes.Add(Origin + "/");
            // Has to come before the thread starts: GetContext on a listener that is not started
            // throws InvalidOperationException, which Serve takes as its signal to end.
            listener.Start();
            thread = new Thread(Serve) { IsBackground = true };
            thread.Start();
        }

        public string Origin { get; }

        public IEnumerable<Report> Reports => reports;

        public bool WaitFor(int count, TimeSpan timeout)
        {
            DateTime end = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < end && reports.Count < count) Thread.Sleep(20);
            // Counts once more after the loop, so a report that came during the last sleep is not
            // missed. A timeout gives false, not an exception.
            return reports.Count >= count;
        }

        public void Dispose()
        {
            // Closing makes the blocked GetContext throw, which ends Serve. Joining first would
            // wait forever.
            listener.Close();
            thread.Join();
        }

        private void Serve()
        {
            while (true)
            {
                HttpListenerContext context;
                try
                {
                    context = listener.GetContext();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                using (var reader = new StreamReader(context.Request.InputStream))
                {
                    string body = reader.ReadToEnd();
                    // Splitting at the first '=' alone keeps later ones in the value: "a=b=c"
                    // becomes a and "b=c". A part without '=' gets an empty value.
                    KeyValuePair<string, string>[] form = [.. body.Split('&').Select(p => p.Split('=', 2))
                        .Select(p => KeyValuePair.Create(WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p.Length > 1 ? p[1] : "")))];
                    string tick = context.Request.QueryString["tick"] ?? "";
                    // Cuts parameters such as a charset off the content type. The report is queued
                    // before the 200 goes out, so it can be seen by the time the relay has its
                    // answer.
                    reports.Enqueue(new Report(DateTime.UtcNow, context.Request.Url!.AbsolutePath, tick, context.Request.ContentType?.Split(';')[0], form));
                }
                context.Response.StatusCode = 200;
                context.Response.Close();
            }
        }
    }
}
