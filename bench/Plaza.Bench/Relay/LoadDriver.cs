using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Plaza.Game.Voice;
using Plaza.Protocol.Movement;
using Plaza.Protocol.Tickets;
using Plaza.Protocol.Voice;

namespace Plaza.Bench.Relay;

/// <summary>
/// Simulated players over loopback, each on a loopback address of its own: send a datagram, wait for its reply
/// (at most 300 ms, as the client does), send the next at once. A few threads share the players and poll their
/// non-blocking sockets, so that no reply waits for a thread to wake: the driver out-runs the server it drives.
/// Movement players stand spread along a line one unit apart, or all on one spot; with a relay key they send a
/// ticket and bring back the relay's token of their address. Voice players send PCM blocks or compact datagrams.
/// </summary>
internal sealed class LoadDriver
{
    private const int TimeoutMs = 300;

    /// <summary>Opus frames of a compact datagram, and bytes a frame: 60 ms of speech at about 16 kbit/s.</summary>
    private const int CompactFrames = 3;
    private const int CompactFrameBytes = 40;

    private readonly RelayBench.Mode mode;
    private readonly int players;
    private readonly bool checkEcho;
    private readonly int threads;
    private readonly RelayBench.Load load;
    /// <summary>
    /// 0 is warm-up, 1 the measured window, 2 stop. Run writes it and the workers read it, hence
    /// volatile. Nothing sets it back to 0, so an instance serves one Run.
    /// </summary>
    private volatile int phase;

    /// <param name="checkEcho">Movement against the relay: a reply counts only if it echoes the record's sequence number.</param>
    public LoadDriver(RelayBench.Mode mode, int players, bool checkEcho, int threads, RelayBench.Load load)
    {
        this.mode = mode;
        this.players = players;
        this.checkEcho = checkEcho;
        this.threads = Math.Clamp(threads, 1, players);
        this.load = load;
    }

    /// <summary>Runs the players against a port: a warm-up, then the measured window.</summary>
    public LoadResult Run(int port, TimeSpan warmup, TimeSpan window, Action? windowStarted = null, Action? windowEnded = null)
    {
        var workers = new Worker[threads];
        var running = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // Deals the players out in turn: 5 players on 2 threads give 0, 2, 4 and 1, 3.
            workers[t] = new Worker(this, [.. Enumerable.Range(0, players).Where(i => i % threads == t)], port);
            running[t] = new Thread(workers[t].Loop) { IsBackground = true, Name = "players " + t };
            running[t].Start();
        }
        Thread.Sleep(warmup);
        // Called before the clock starts, and windowEnded after it is read, so the callbacks' own
        // time stays out of the measured seconds. The players keep sending during the first.
        windowStarted?.Invoke();
        var clock = Stopwatch.StartNew();
        phase = 1;
        Thread.Sleep(window);
        phase = 2;
        double seconds = clock.Elapsed.TotalSeconds;
        windowEnded?.Invoke();
        // The workers' counters are plain fields without locks; they may be read only after this
        // join.
        foreach (Thread t in running) t.Join();

        // The percentiles need the samples of all workers in one sorted array: of 1000, index 500
        // is the median and 990 the 99th percentile.
        long[] samples = [.. workers.SelectMany(w => w.Samples)];
        Array.Sort(samples);
        long answered = workers.Sum(w => w.Answered);
        double micros = 1e6 / Stopwatch.Frequency;
        return new LoadResult(
            answered,
            workers.Sum(w => w.Lost),
            seconds,
            samples.Length == 0 ? 0 : samples[samples.Length / 2] * micros,
            samples.Length == 0 ? 0 : samples[(int)(samples.Length * 0.99)] * micros,
            answered == 0 ? 0 : workers.Sum(w => w.ReplyBytes) / (double)answered,
            answered == 0 ? 0 : workers.Sum(w => w.Forwarded) / (double)answered);
    }

    private sealed class Player
    {
        public required Socket Socket;
        public required int Index;
        public required byte[] Voice;
        public string? Ticket;
        public string? Token;
        public int Seq;
        public long Sent;
        public bool Waiting;
        public bool Measured;
    }

    private sealed class Worker(LoadDriver driver, int[] indices, int port)
    {
        public readonly List<long> Samples = new(1 << 16);
        public long Answered, Lost, ReplyBytes, Forwarded;

        public void Loop()
        {
            var relay = new IPEndPoint(IPAddress.Loopback, port);
            var list = new List<Player>();
            foreach (int index in indices)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                socket.Bind(new IPEndPoint(new IPAddress([127, 0, (byte)(index / 250), (byte)(2 + index % 250)]), 0));
                socket.Connect(relay);
                string? ticket = driver.load.Key is { } key ? PlayerTicket.Create(key, 1000 + index, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 600) : null;
                list.Add(new Player { Socket = socket, Index = index, Voice = VoiceFor(index, driver.load.Compact), Ticket = ticket });
            }
            var reply = new byte[65536];
            long timeout = Stopwatch.Frequency * TimeoutMs / 1000;
            try
            {
                while (driver.phase < 2)
                {
                    long now = Stopwatch.GetTimestamp();
                    foreach (Player p in list)
                    {
                        if (p.Waiting)
                        {
                            int length = p.Socket.Receive(reply, SocketFlags.None, out SocketError error);
                            if (error == SocketError.Success)
                            {
                                // A late reply to an earlier record is skipped; the player still waits for its own.
                                if (driver.checkEcho && Echo(reply.AsSpan(0, length)) != p.Seq) continue;
                                if (p.Ticket is not null && p.Token is null) p.Token = Token(reply.AsSpan(0, length));
                                now = Stopwatch.GetTimestamp();
                                if (p.Measured)
                                {
                                    Answered++;
                                    ReplyBytes += length;
                                    if (length == p.Voice.Length) Forwarded++;
                                    Samples.Add(now - p.Sent);
                                }
                                p.Waiting = false;
                                p.Seq++;
                            }
                            else if (now - p.Sent > timeout)
                            {
                                if (p.Measured) Lost++;
                                p.Waiting = false;
                                p.Seq++;
                            }
                        }
                        if (p.Waiting) continue;
                        byte[] request = driver.mode == RelayBench.Mode.Voice ? p.Voice : RecordFor(p, driver.load.Spot);
                        p.Measured = driver.phase == 1;
                        p.Sent = Stopwatch.GetTimestamp();
                        p.Socket.Send(request, SocketFlags.None, out _);
                        p.Waiting = true;
                    }
                }
            }
            finally
            {
                foreach (Player p in list) p.Socket.Dispose();
            }
        }

        private static int Echo(ReadOnlySpan<byte> reply)
        {
            int value = 0;
            foreach (byte b in reply)
            {
                if (b == (byte)'#') return value;
                value = value * 10 + (b - '0');
            }
            return -1;
        }

        /// <summary>The token piece ("2;" token "#") after the echo, or null.</summary>
        private static string? Token(ReadOnlySpan<byte> reply)
        {
            int hash = reply.IndexOf((byte)'#');
            if (hash < 0 || !reply[(hash + 1)..].StartsWith("2;"u8)) return null;
            ReadOnlySpan<byte> rest = reply[(hash + 3)..];
            int end = rest.IndexOf((byte)'#');
            return end < 0 ? null : System.Text.Encoding.ASCII.GetString(rest[..end]);
        }

        /// <summary>
        /// Spread: one unit apart along a line, walking slowly. On one spot: every player within a disc of one unit
        /// round the origin, the crowd whose nearest players a reply must choose among nearly equal distances.
        /// </summary>
        private static byte[] RecordFor(Player p, bool spot)
        {
            int index = p.Index, seq = p.Seq;
            Vector3 at = spot
                ? new Vector3(MathF.Cos(index * 2.4f) * (index % 97) / 97f, 0.5f, MathF.Sin(index * 2.4f) * (index % 97) / 97f + seq % 100 * 0.001f)
                : new Vector3(index, 0.5f, seq % 1000 * 0.01f);
            var record = new MovementRecord(1000 + index, 0, at, seq % 360, seq % 3, 0, seq);
            Span<byte> bytes = stackalloc byte[MovementRecord.MaxBytes];
            return bytes[..record.Write(bytes, p.Ticket, p.Token)].ToArray();
        }

        /// <summary>Players talk in pairs: 0 with 1, 2 with 3, and so on.</summary>
        private static byte[] VoiceFor(int index, bool compact)
        {
            if (compact)
            {
                var frames = new List<ArraySegment<byte>>();
                for (int f = 0; f < CompactFrames; f++) frames.Add(Enumerable.Range(0, CompactFrameBytes).Select(b => (byte)(b + f + index)).ToArray());
                var buffer = new byte[CompactVoiceDatagram.MaxLength];
                int length = CompactVoiceDatagram.Write(buffer, 2000 + index, 2000 + (index ^ 1), 0, frames);
                return buffer[..length];
            }
            var datagram = new byte[VoiceDatagram.Length];
            var samples = new float[VoiceDatagram.SampleCount];
            for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f + index) * 0.5f;
            VoiceDatagram.Write(datagram, 2000 + index, 2000 + (index ^ 1), samples);
            return datagram;
        }
    }
}
