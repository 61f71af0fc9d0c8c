/*
 * Sends records to a relay on a fixed timetable and counts the replies that belong to a measured
 * window. Run deals the players out to one Group per thread and then steers those threads through
 * the shared phase field alone: warm-up, window, waiting for late replies, final drain. Each Group
 * owns its players, sockets, buffers and counters, so nothing else needs sharing, and Run adds the
 * counters up after joining the threads. The phase is not set back at the end, so every run needs
 * a new driver.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Plaza.Game.Assets.World;

namespace Plaza.Bench.Relay;

/// <summary>
/// Players that do not wait for replies: each on a loopback address of its own sends a record at a fixed
/// rate and its own phase while it walks between random points of the city, and counts the replies that
/// echo a record sent in the window. A few threads share the players; each drains a player's socket
/// before that player's next record, so the relay meets the rate whatever it answers. With a relay key each
/// record carries the player's ticket and, once a reply brought it, the relay's token of the player's address.
/// </summary>
internal sealed class OpenLoopDriver(int players, double rate, int threads, byte[]? key = null)
{
    /// <summary>
    /// A field, because the nested Group cannot reach a primary constructor parameter through its
    /// driver reference.
    /// </summary>
    private readonly byte[]? key = key;
    /// <summary>
    /// 0 is warm-up, 1 the window, 2 no more sending, 3 final drain and exit. Run writes it and the
    /// workers poll it without a lock, hence volatile.
    /// </summary>
    private volatile int phase;

    /// <summary>
    /// Sent counts successful sends during the window, while LateSends covers the warm-up as well.
    /// Seconds is the window's measured length, which can exceed the one asked for.
    /// </summary>
    public sealed record Result(long Sent, long Answered, long ReplyBytes, long LateSends, double Seconds);

    public Result Run(int port, TimeSpan warmup, TimeSpan window, Action? windowStarted = null, Action? windowEnded = null)
    {
        // Stopwatch ticks between two records of one player: a rate of 20 makes this 50 ms.
        long period = (long)(Stopwatch.Frequency / rate);
        // The timetable starts 100 ms ahead, to give the threads time to open their sockets before
        // the first record is due.
        long origin = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
        var groups = new Group[threads];
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // Deals players out in turn: with 10 players on 4 threads, the first thread gets 0, 4,
            // 8 and the last 3, 7.
            groups[t] = new Group(this, port, period, origin, [.. Enumerable.Range(0, players).Where(i => i % threads == t)]);
            workers[t] = new Thread(groups[t].Loop) { IsBackground = true, Name = "open loop " + t };
            workers[t].Start();
        }
        Thread.Sleep(warmup);
        windowStarted?.Invoke();
        var clock = Stopwatch.StartNew();
        phase = 1;
        Thread.Sleep(window);
        phase = 2;
        // Read before the callback, so that the time the callback takes does not lengthen the
        // window.
        double seconds = clock.Elapsed.TotalSeconds;
        windowEnded?.Invoke();
        // Replies still on their way to records of the window.
        Thread.Sleep(500);
        phase = 3;
        // The counters are plain fields, so they may be summed only once the threads have ended.
        foreach (Thread w in workers) w.Join();
        return new Result(groups.Sum(g => g.Sent), groups.Sum(g => g.Answered), groups.Sum(g => g.ReplyBytes), groups.Sum(g => g.Late), seconds);
    }

    private sealed class Player
    {
        public required Socket Socket;
        public required int Id;
        public byte[] Ticket = [];
        public byte[] Token = [];
        public float X, Z, ToX, ToZ, Speed;
        public int Seq;
        /// <summary>
        /// Sequence numbers of the window, end excluded: 40 and 140 count echoes 40 to 139. Until
        /// FirstMeasured is set nothing counts; until EndMeasured is set the range is open above.
        /// </summary>
        public int FirstMeasured = int.MaxValue, EndMeasured = int.MaxValue;
        public long Due;
    }

    private sealed class Group(OpenLoopDriver driver, int port, long period, long origin, int[] indices)
    {
        public long Sent, Answered, ReplyBytes, Late;
        private readonly byte[] record = new byte[128];
        private readonly byte[] reply = new byte[65536];
        /// <summary>
        /// A fixed seed per group makes the walks repeat from run to run for the same players and
        /// threads.
        /// </summary>
        private readonly Random random = new(indices.Length == 0 ? 0 : indices[0] + 1);

        public void Loop()
        {
            var list = new List<Player>();
            var relay = new IPEndPoint(IPAddress.Loopback, port);
            foreach (int i in indices)
            {
                // Non-blocking, so Drain can stop when the socket is empty. The large buffer holds
                // the replies that gather between two records.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false, ReceiveBufferSize = 1 << 20 };
                socket.Bind(new IPEndPoint(new IPAddress([127, 0, (byte)(1 + i / 250), (byte)(2 + i % 250)]), 0));
                socket.Connect(relay);
                // The fraction of i x 0.618034 spreads first sends over the period for any number
                // of players: 0, 0.618, 0.236, 0.854 and so on. Without it they would all send in
                // one burst.
                var p = new Player { Socket = socket, Id = 100_000 + i, Due = origin + (long)(period * ((i * 0.618034) % 1.0)) };
                if (driver.key is { } k) p.Ticket = System.Text.Encoding.ASCII.GetBytes(Plaza.Protocol.Tickets.PlayerTicket.Create(k, p.Id, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 600));
                Place(out p.X, out p.Z);
                Aim(p);
                list.Add(p);
            }
            // Every Due grows by the same period, so this order stays right for the whole run and
            // waiting for one player does not hold up an earlier one.
            list.Sort((a, b) => a.Due.CompareTo(b.Due));
            float step = (float)(period / (double)Stopwatch.Frequency);
            try
            {
                // A group without players, when threads outnumber them, must skip this loop or it
                // would spin without pause.
                while (driver.phase < 2 && list.Count > 0)
                {
                    foreach (Player p in list)
                    {
                        long now = WaitUntil(p.Due);
                        // The phase may have moved on during the wait; this break leaves the inner
                        // loop and the outer condition then ends the sending.
                        if (driver.phase >= 2) break;
                        if (now - p.Due > period) Late++;
                        // Draining first lets a token that has just arrived go out with this
                        // record.
                        Drain(p);
                        Walk(p, step);
                        if (driver.phase == 1 && p.FirstMeasured == int.MaxValue) p.FirstMeasured = p.Seq;
                        int length = Write(p);
                        p.Socket.Send(record.AsSpan(0, length), SocketFlags.None, out SocketError error);
                        if (error == SocketError.Success && driver.phase == 1) Sent++;
                        p.Seq++;
                        // Counted from the old due time, not from now, so a late thread catches up
                        // with immediate sends and the offered rate holds.
                        p.Due += period;
                    }
                }
                // Seq is the next unsent number, so it closes the range. A player that sent
                // nothing in the window keeps an empty range.
                foreach (Player p in list) p.EndMeasured = p.Seq;
                while (driver.phase < 3) Thread.Sleep(20);
                foreach (Player p in list) Drain(p);
            }
            finally
            {
                foreach (Player p in list) p.Socket.Dispose();
            }
        }

        /// <summary>
        /// Sleeps while more than 2 ms remain and spins for the rest, since a sleep can overrun by
        /// more than the timetable allows. A time already past returns at once.
        /// </summary>
        private static long WaitUntil(long due)
        {
            while (true)
            {
                long now = Stopwatch.GetTimestamp();
                if (now >= due) return now;
                if (due - now > Stopwatch.Frequency / 500) Thread.Sleep(1);
                else Thread.SpinWait(50);
            }
        }

        private void Drain(Player p)
        {
            while (true)
            {
                int length = p.Socket.Receive(reply, SocketFlags.None, out SocketError error);
                if (error != SocketError.Success) return;
                if (p.Ticket.Length > 0 && p.Token.Length == 0) p.Token = Token(reply.AsSpan(0, length));
                int echo = Echo(reply.AsSpan(0, length));
                // The echoed number decides, not the arrival time: a late reply to a window record
                // counts and one to a warm-up record does not. Echo's -1 is below any range.
                if (echo < p.FirstMeasured || echo >= p.EndMeasured) continue;
                Answered++;
                ReplyBytes += length;
            }
        }

        /// <summary>The token of a "2;" token "#" piece after the echo, or nothing.</summary>
        private static byte[] Token(ReadOnlySpan<byte> reply)
        {
            // "17#2;abc#..." gives "abc". Without the closing '#' the result is empty and Drain
            // tries again on the next reply. The token is copied because the buffer is reused.
            int hash = reply.IndexOf((byte)'#');
            if (hash < 0 || !reply[(hash + 1)..].StartsWith("2;"u8)) return [];
            ReadOnlySpan<byte> rest = reply[(hash + 3)..];
            int end = rest.IndexOf((byte)'#');
            return end < 0 ? [] : rest[..end].ToArray();
        }

        private static int Echo(ReadOnlySpan<byte> text)
        {
            int value = 0;
            foreach (byte b in text)
            {
                if (b == (byte)'#') return value;
                value = value * 10 + (b - '0');
            }
            return -1;
        }

        /// <summary>Walks towards the player's point; a new point on arrival.</summary>
        private void Walk(Player p, float seconds)
        {
            float dx = p.ToX - p.X, dz = p.ToZ - p.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            float move = p.Speed * seconds;
            // This also catches a distance of zero, which the division below could not take.
            if (d <= move)
            {
                (p.X, p.Z) = (p.ToX, p.ToZ);
                Aim(p);
                return;
            }
            p.X += dx / d * move;
            p.Z += dz / d * move;
        }

        private void Aim(Player p)
        {
            Place(out p.ToX, out p.ToZ);
            p.Speed = 1.5f + (float)random.NextDouble() * 3.5f;
        }

        private void Place(out float x, out float z)
        {
            x = WorldLayout.PlayMinX + (float)random.NextDouble() * (WorldLayout.PlayMaxX - WorldLayout.PlayMinX);
            z = WorldLayout.PlayMinZ + (float)random.NextDouble() * (WorldLayout.PlayMaxZ - WorldLayout.PlayMinZ);
        }

        /// <summary>The player's record, as the client writes it: id;front;x;y;z;heading;mvt;face;seq;**</summary>
        private int Write(Player p)
        {
            // Player 100007 at x 12.3456, z -2.5 with Seq 42 gives
            // "100007;0;12346;500;-2500;90;1;0;42;**". The ticket follows directly, then '*' and
            // the token once known. The buffer is shared by the group, so the record must be sent
            // before the next call.
            Span<byte> to = record;
            int at = 0;
            at += Int(to[at..], p.Id);
            at += Text(to[at..], ";0;"u8);
            at += Int(to[at..], (int)MathF.Round(p.X * 1000f));
            at += Text(to[at..], ";500;"u8);
            at += Int(to[at..], (int)MathF.Round(p.Z * 1000f));
            at += Text(to[at..], ";90;1;0;"u8);
            at += Int(to[at..], p.Seq);
            at += Text(to[at..], ";**"u8);
            if (p.Ticket.Length == 0) return at;
            at += Text(to[at..], p.Ticket);
            if (p.Token.Length == 0) return at;
            to[at++] = (byte)'*';
            return at + Text(to[at..], p.Token);
        }

        private static int Int(Span<byte> to, int value)
        {
            value.TryFormat(to, out int written, provider: System.Globalization.CultureInfo.InvariantCulture);
            return written;
        }

        private static int Text(Span<byte> to, ReadOnlySpan<byte> text)
        {
            text.CopyTo(to);
            return text.Length;
        }
    }
}
