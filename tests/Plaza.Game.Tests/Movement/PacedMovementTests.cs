using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;
using Plaza.Engine.Core;
using Plaza.Game.Movement;
using Plaza.Game.State;
using Plaza.Protocol.Web;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// The movement thread's pace against a relay that answers or stays silent, and what the world does about a link
/// without replies: a seat elsewhere asked for after 3 s, the notice after 10 s, and the ticket asked for again.
/// </summary>
[Collection("GlobalState")]
public sealed class PacedMovementTests
{
    private const long Me = 5021;
    private const string NoBackend = "http://127.0.0.1:9";

    [Theory]
    [InlineData(30, true, 27, 33)]
    [InlineData(30, false, 27, 33)]
    [InlineData(10, false, 9, 11)]
    // The closed loop: one record per 300 ms time-out and its 10 ms pause.
    [InlineData(0, false, 2.5, 3.5)]
    public void Records_leave_at_the_set_rate_whether_or_not_the_relay_answers(int hz, bool answering, double least, double most)
    {
        using var relay = new QuietRelay { Answering = answering };
        using var world = new MovementWorld(relay.Port, NoBackend, "local", Me);
        world.Mvt.sendHz = hz;
        Assert.True(world.RunUntil(() => relay.Count > 0, TimeSpan.FromSeconds(5)));
        int before = relay.Count;
        var clock = Stopwatch.StartNew();
        world.Run(TimeSpan.FromSeconds(3));
        double rate = (relay.Count - before) / clock.Elapsed.TotalSeconds;
        Assert.InRange(rate, least, most);
    }

    [Fact]
    public void After_10_s_without_a_reply_the_world_says_the_link_is_lost_and_the_first_reply_clears_it()
    {
        // On a manual clock: the ten seconds pass as the test steps them, not on the wall.
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        using var relay = new QuietRelay { Answering = true };
        using var world = new MovementWorld(relay.Port, NoBackend, "local", Me, clock);
        Node notice = world.Host.Loop.Find(LinkNotice.NodeName)!;
        Assert.True(world.RunUntil(() => relay.Count > 10, TimeSpan.FromSeconds(10)));
        Assert.False(world.Mvt.linkLost);
        Assert.False(notice.ActiveSelf);

        relay.Answering = false;
        DateTimeOffset silent = clock.GetUtcNow();
        // Frames of a quarter second, each with a record sent on it: the thread has looked at every one.
        while (clock.GetUtcNow() - silent < TimeSpan.FromSeconds(9.75))
        {
            int heard = relay.Count;
            world.Frame(TimeSpan.FromSeconds(0.25));
            Assert.True(SpinWait.SpinUntil(() => relay.Count > heard, TimeSpan.FromSeconds(5)), "no record at " + (clock.GetUtcNow() - silent));
        }
        // The thread's last turn has ended: the world would show what it found.
        Thread.Sleep(100);
        world.Frame(TimeSpan.Zero);
        Assert.False(world.Mvt.linkLost, "no loss before 10 s");
        Assert.False(notice.ActiveSelf, "no notice before 10 s");

        Assert.True(world.RunUntil(() => notice.ActiveSelf, TimeSpan.FromSeconds(10)), "the notice after 10 s");
        Assert.InRange((clock.GetUtcNow() - silent).TotalSeconds, 10.0, 10.5);
        Assert.True(world.Mvt.linkLost);
        Assert.Equal(LinkNotice.Message, notice.GetComponentInChildren<Plaza.Engine.UI.Text>()!.Value);

        relay.Answering = true;
        DateTimeOffset answering = clock.GetUtcNow();
        Assert.True(world.RunUntil(() => !notice.ActiveSelf, TimeSpan.FromSeconds(5)), "the notice goes with the first reply");
        Assert.False(world.Mvt.linkLost);
        Assert.InRange((clock.GetUtcNow() - answering).TotalSeconds, 0, 0.5);
    }

    [Fact]
    public void A_silent_link_asks_for_a_seat_elsewhere_every_3_s_and_while_lost_for_the_ticket_every_5_s_until_it_answers()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        string folder = Directory.CreateTempSubdirectory("plaza-silent-").FullName;
        using var backend = new Backend(clock);
        backend.Ticket = (clock.GetUtcNow().ToUnixTimeSeconds() + 600).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ticket*";
        using var relay = new QuietRelay { Answering = true };
        try
        {
            using var world = new MovementWorld(relay.Port, backend.Origin, "local", 0, clock);
            Z.Configure(new ConfigurationBuilder()
                .AddInMemoryCollection(new Dictionary<string, string?> { ["Profile:Folder"] = folder, ["Backend:Origin"] = backend.Origin }).Build());
            Plaza.Game.Backend.Internet.instance = null;
            Plaza.Game.Backend.Internet internet = Plaza.Game.Backend.Internet.Create(world.Host.Loop);
            internet.Clock = clock;
            // The region is known from the play button's seat request, which this backend answers with no seat.
            internet.SeatIn("Paris");
            Assert.True(world.RunUntil(() => Z.ticket is not null && relay.Count > 10, TimeSpan.FromSeconds(20)));
            Assert.Equal(Me, Z.myID);
            Assert.Single(backend.Heard(WebPaths.Ticket));
            Assert.Single(backend.Heard(WebPaths.Seat));

            // From now on the relay says nothing, and the backend has no ticket to give.
            relay.Answering = false;
            backend.Ticket = "*";
            DateTimeOffset silent = clock.GetUtcNow();
            StepWithRecords(world, relay, clock, silent + TimeSpan.FromSeconds(21));

            double[] seats = [.. backend.Heard(WebPaths.Seat).Skip(1).Select(h => (h.At - silent).TotalSeconds)];
            Assert.All(backend.Heard(WebPaths.Seat).Skip(1), h => Assert.Contains("avoid=127.0.0.1", h.Form, StringComparison.Ordinal));
            // One a silence of more than 3 s, counted from the last reply, then from the last request.
            Assert.InRange(seats.Length, 5, 6);
            Assert.InRange(seats[0], 3.0, 3.75);
            for (int i = 1; i < seats.Length; i++) Assert.InRange(seats[i] - seats[i - 1], 3.0, 3.75);
            double[] tickets = [.. backend.Heard(WebPaths.Ticket).Skip(1).Select(h => (h.At - silent).TotalSeconds)];
            Assert.Equal(3, tickets.Length);
            Assert.InRange(tickets[0], 10.0, 10.75);
            for (int i = 1; i < tickets.Length; i++) Assert.InRange(tickets[i] - tickets[i - 1], 5.0, 5.75);

            // The first reply ends it: no seat and no ticket asked for while the relay answers.
            relay.Answering = true;
            int seatsBefore = backend.Heard(WebPaths.Seat).Count, ticketsBefore = backend.Heard(WebPaths.Ticket).Count;
            Assert.True(world.RunUntil(() => !world.Mvt.linkLost, TimeSpan.FromSeconds(5)));
            StepWithRecords(world, relay, clock, clock.GetUtcNow() + TimeSpan.FromSeconds(6));
            Assert.Equal((seatsBefore, ticketsBefore), (backend.Heard(WebPaths.Seat).Count, backend.Heard(WebPaths.Ticket).Count));
        }
        finally
        {
            Plaza.Game.Backend.Internet.instance = null;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Frames of a quarter second until <paramref name="until"/>, each with the record the thread sends on it.</summary>
    private static void StepWithRecords(MovementWorld world, QuietRelay relay, FakeTimeProvider clock, DateTimeOffset until)
    {
        while (clock.GetUtcNow() < until)
        {
            int heard = relay.Count;
            world.Frame(TimeSpan.FromSeconds(0.25));
            Assert.True(SpinWait.SpinUntil(() => relay.Count > heard, TimeSpan.FromSeconds(5)), "no record at " + clock.GetUtcNow());
            // Time for a backend call that the frame started to land before the next.
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// A backend on loopback that answers the account, ticket and seat calls, and notes each call's path, form and
    /// the manual clock's time when it came.
    /// </summary>
    private sealed class Backend : IDisposable
    {
        private readonly System.Net.HttpListener listener = new();
        private readonly Thread thread;
        private readonly FakeTimeProvider clock;
        private readonly List<(string Path, string Form, DateTimeOffset At)> heard = [];

        public Backend(FakeTimeProvider clock)
        {
            this.clock = clock;
            Origin = "http://127.0.0.1:" + Plaza.Testing.FreePorts.Tcp();
            listener.Prefixes.Add(Origin + "/");
            listener.Start();
            thread = new Thread(Serve) { IsBackground = true, Name = "silent link backend" };
            thread.Start();
        }

        public string Origin { get; }

        /// <summary>What the ticket call answers.</summary>
        public volatile string Ticket = "*";

        public List<(string Path, string Form, DateTimeOffset At)> Heard(string path)
        {
            lock (heard) return heard.Where(h => h.Path == path).ToList();
        }

        private void Serve()
        {
            try
            {
                while (listener.IsListening)
                {
                    System.Net.HttpListenerContext context = listener.GetContext();
                    string path = context.Request.Url!.AbsolutePath;
                    using var reader = new StreamReader(context.Request.InputStream);
                    string form = reader.ReadToEnd();
                    lock (heard) heard.Add((path, form, clock.GetUtcNow()));
                    string reply = path switch
                    {
                        WebPaths.Account => Me.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";0;0;1;0;0;0;0;0;*",
                        WebPaths.Ticket => Ticket,
                        _ => "*",
                    };
                    context.Response.OutputStream.Write(Encoding.ASCII.GetBytes(reply));
                    context.Response.Close();
                }
            }
            catch (System.Net.HttpListenerException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            listener.Stop();
            listener.Close();
            thread.Join();
        }
    }

    /// <summary>A relay on loopback that counts the records and answers each with its bare echo, or says nothing.</summary>
    private sealed class QuietRelay : IDisposable
    {
        /// <summary>
        /// The time-out ends a receive that hears nothing, so that Run looks at its running flag
        /// again and Dispose can join the thread.
        /// </summary>
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200 };
        private readonly Thread thread;
        private volatile bool running = true;
        private int count;

        public QuietRelay()
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            thread = new Thread(Run) { IsBackground = true, Name = "quiet relay" };
            thread.Start();
        }

        public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

        public volatile bool Answering;

        public int Count => Volatile.Read(ref count);

        private void Run()
        {
            var buffer = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (running)
            {
                int n;
                try
                {
                    n = socket.ReceiveFrom(buffer, ref from);
                }
                catch (SocketException)
                {
                    continue;
                }
                // Counting comes before the Answering check, so the rate can be measured on a
                // silent relay too.
                Interlocked.Increment(ref count);
                if (!Answering) continue;
                // Field 8, counted from zero, is the record's sequence number; a record numbered 7
                // is answered with "7#*", an echo with no roster records.
                string echo = Encoding.ASCII.GetString(buffer, 0, n).Split(';')[8];
                socket.SendTo(Encoding.ASCII.GetBytes(echo + "#*"), from);
            }
        }

        public void Dispose()
        {
            // The flag goes first and the socket last, so the thread has left its receive before
            // the socket is disposed.
            running = false;
            thread.Join();
            socket.Dispose();
        }
    }
}
