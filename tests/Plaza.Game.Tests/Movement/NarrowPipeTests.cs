using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plaza.Protocol.Movement;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// The movement client behind a narrow pipe, on real sockets: a relay on loopback whose replies (as large as the
/// record asks, else a crowd's 1,000 bytes) leave through a bottleneck that carries a little less than 30 of them a
/// second and queues the rest, as a slow downlink's buffer does. So few replies go missing (under one in ten) that
/// only the queue tells.
/// </summary>
[Collection("GlobalState")]
public sealed class NarrowPipeTests
{
    private const long Me = 5031;
    private const string NoBackend = "http://127.0.0.1:9";

    [Theory]
    // A buffer that drops after 200 ms, and one so deep that it only delays.
    [InlineData(0.2)]
    [InlineData(5.0)]
    public void The_client_asks_for_replies_that_the_pipe_carries_and_its_queue_drains(double bufferSeconds)
    {
        using var relay = new NarrowRelay(28_000, bufferSeconds);
        using var world = new MovementWorld(relay.Port, NoBackend, "local", Me);
        world.Run(TimeSpan.FromSeconds(12));

        int asked = world.Mvt.Sizing.Asked;
        Assert.InRange(asked, ReplyAsk.Least, 720);
        // The ask is on the wire, after the record's "**" and its empty ticket and token.
        Assert.InRange(relay.LastAsked, ReplyAsk.Least, 720);
        // Replies now leave about as soon as they are made: the queue that voice would wait behind has gone.
        TimeSpan queue = relay.LongestQueue(TimeSpan.FromSeconds(3));
        Assert.True(queue < TimeSpan.FromMilliseconds(100), "replies waited in the pipe for up to " + queue.TotalMilliseconds + " ms");
    }

    /// <summary>
    /// Answers every record with its echo and padding up to the size asked, through a pipe of the given bytes a second
    /// whose buffer holds the given seconds of it; a reply that finds the buffer full is dropped.
    /// </summary>
    private sealed class NarrowRelay : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200 };
        private readonly Queue<(byte[] Reply, EndPoint To, long Made)> pipe = new();
        private readonly List<(long Sent, long Waited)> waits = [];
        private readonly Lock gate = new();
        private readonly Thread receiver, sender;
        private readonly double bytesPerTick;
        private readonly long buffer;
        private long queuedBytes;
        private volatile bool running = true;
        private int lastAsked = -1;

        public NarrowRelay(int bytesPerSecond, double bufferSeconds)
        {
            bytesPerTick = bytesPerSecond / (double)Stopwatch.Frequency;
            buffer = (long)(bytesPerSecond * bufferSeconds);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            receiver = new Thread(Receive) { IsBackground = true, Name = "narrow relay" };
            sender = new Thread(Send) { IsBackground = true, Name = "narrow pipe" };
            receiver.Start();
            sender.Start();
        }

        public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

        /// <summary>The size the last record asked for; 0 for none.</summary>
        public int LastAsked => Volatile.Read(ref lastAsked);

        /// <summary>The longest a reply sent in the last <paramref name="span"/> waited in the pipe.</summary>
        public TimeSpan LongestQueue(TimeSpan span)
        {
            long from = Stopwatch.GetTimestamp() - (long)(span.TotalSeconds * Stopwatch.Frequency);
            lock (gate) return Stopwatch.GetElapsedTime(0, waits.Where(w => w.Sent >= from).Select(w => w.Waited).DefaultIfEmpty().Max());
        }

        private void Receive()
        {
            var data = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (running)
            {
                int n;
                try
                {
                    n = socket.ReceiveFrom(data, ref from);
                }
                catch (SocketException)
                {
                    continue;
                }
                ReadOnlySpan<byte> record = data.AsSpan(0, n);
                int ask = ReplyAsk.Read(record);
                Volatile.Write(ref lastAsked, ask);
                string echo = Encoding.ASCII.GetString(record).Split(';')[8];
                int size = ask > 0 ? Math.Min(ask, 1000) : 1000;
                // A piece that is not a player's record ("0;...") pads the reply and is passed over.
                string head = echo + "#0;";
                byte[] reply = Encoding.ASCII.GetBytes(head + new string('x', Math.Max(0, size - head.Length)));
                lock (gate)
                {
                    if (queuedBytes + reply.Length > buffer) continue;
                    queuedBytes += reply.Length;
                    pipe.Enqueue((reply, new IPEndPoint(((IPEndPoint)from).Address, ((IPEndPoint)from).Port), Stopwatch.GetTimestamp()));
                }
            }
        }

        /// <summary>Sends the queued replies one by one, each when the pipe has carried the one before.</summary>
        private void Send()
        {
            long free = Stopwatch.GetTimestamp();
            while (running)
            {
                (byte[] Reply, EndPoint To, long Made) next;
                bool any;
                lock (gate) any = pipe.TryPeek(out next);
                if (!any)
                {
                    Thread.Sleep(1);
                    continue;
                }
                long now = Stopwatch.GetTimestamp();
                free = Math.Max(free, next.Made) + (long)(next.Reply.Length / bytesPerTick);
                if (free > now) Thread.Sleep(TimeSpan.FromSeconds((free - now) / (double)Stopwatch.Frequency));
                lock (gate)
                {
                    pipe.Dequeue();
                    queuedBytes -= next.Reply.Length;
                    long sent = Stopwatch.GetTimestamp();
                    waits.Add((sent, sent - next.Made));
                }
                socket.SendTo(next.Reply, next.To);
            }
        }

        public void Dispose()
        {
            running = false;
            receiver.Join();
            sender.Join();
            socket.Dispose();
        }
    }
}
