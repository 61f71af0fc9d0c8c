using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Plaza.Engine.Core;
using Plaza.Game.Movement;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// The movement thread's pace against a relay that answers or stays silent, and the world's notice of a link that
/// has had no reply for 10 s.
/// </summary>
[Collection("GlobalState")]
public sealed class PacedMovementTests : IDisposable
{
    private const long Me = 5021;
    private const string NoBackend = "http://127.0.0.1:9";

    public void Dispose() => PlayerMvt.sendHz = PlayerMvt.DefaultSendHz;

    [Theory]
    [InlineData(30, true, 27, 33)]
    [InlineData(30, false, 27, 33)]
    [InlineData(10, false, 9, 11)]
    // The closed loop: one record per 300 ms time-out and its 10 ms pause.
    [InlineData(0, false, 2.5, 3.5)]
    public void Records_leave_at_the_set_rate_whether_or_not_the_relay_answers(int hz, bool answering, double least, double most)
    {
        PlayerMvt.sendHz = hz;
        using var relay = new QuietRelay { Answering = answering };
        using var world = new MovementWorld(relay.Port, NoBackend, "local", Me);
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

    /// <summary>A relay on loopback that counts the records and answers each with its bare echo, or says nothing.</summary>
    private sealed class QuietRelay : IDisposable
    {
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
                Interlocked.Increment(ref count);
                if (!Answering) continue;
                string echo = Encoding.ASCII.GetString(buffer, 0, n).Split(';')[8];
                socket.SendTo(Encoding.ASCII.GetBytes(echo + "#*"), from);
            }
        }

        public void Dispose()
        {
            running = false;
            thread.Join();
            socket.Dispose();
        }
    }
}
