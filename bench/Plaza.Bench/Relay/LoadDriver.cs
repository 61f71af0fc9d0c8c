using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Plaza.Game.Movement;
using Plaza.Game.Voice;

namespace Plaza.Bench.Relay;

/// <summary>
/// Simulated players over loopback, one thread each, each on a loopback address of its own: send a datagram,
/// wait for its reply (at most 300 ms, as the client does), send the next at once.
/// </summary>
internal sealed class LoadDriver
{
    private const int TimeoutMs = 300;

    private readonly RelayBench.Mode mode;
    private readonly int players;
    private readonly bool checkEcho;
    private volatile int phase;

    /// <param name="checkEcho">Movement against the relay: a reply counts only if it echoes the record's sequence number.</param>
    public LoadDriver(RelayBench.Mode mode, int players, bool checkEcho)
    {
        this.mode = mode;
        this.players = players;
        this.checkEcho = checkEcho;
    }

    /// <summary>Runs the players against a port: a warm-up, then the measured window.</summary>
    public LoadResult Run(int port, TimeSpan warmup, TimeSpan window, Action? windowStarted = null, Action? windowEnded = null)
    {
        var workers = new Worker[players];
        var threads = new Thread[players];
        for (int i = 0; i < players; i++)
        {
            workers[i] = new Worker(this, i, port);
            threads[i] = new Thread(workers[i].Loop) { IsBackground = true, Name = "player " + i };
            threads[i].Start();
        }
        Thread.Sleep(warmup);
        windowStarted?.Invoke();
        var clock = Stopwatch.StartNew();
        phase = 1;
        Thread.Sleep(window);
        phase = 2;
        double seconds = clock.Elapsed.TotalSeconds;
        windowEnded?.Invoke();
        foreach (Thread t in threads) t.Join();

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

    private sealed class Worker(LoadDriver driver, int index, int port)
    {
        public readonly List<long> Samples = new(1 << 16);
        public long Answered, Lost, ReplyBytes, Forwarded;

        public void Loop()
        {
            var local = new IPAddress([127, 0, (byte)(index / 250), (byte)(2 + index % 250)]);
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = TimeoutMs };
            socket.Bind(new IPEndPoint(local, 0));
            socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
            var reply = new byte[65536];
            byte[] voice = VoiceFor(index);
            int seq = 0;
            while (driver.phase < 2)
            {
                bool measured = driver.phase == 1;
                byte[] request = driver.mode == RelayBench.Mode.Voice ? voice : RecordFor(index, seq);
                long sent = Stopwatch.GetTimestamp();
                socket.Send(request);
                int length = Receive(socket, reply, seq);
                long took = Stopwatch.GetTimestamp() - sent;
                seq++;
                if (!measured) continue;
                if (length < 0)
                {
                    Lost++;
                    continue;
                }
                Answered++;
                ReplyBytes += length;
                if (length == VoiceDatagram.Length) Forwarded++;
                Samples.Add(took);
            }
        }

        /// <summary>The reply to this request, skipping late replies to earlier ones; -1 on time-out.</summary>
        private int Receive(Socket socket, byte[] reply, int seq)
        {
            while (true)
            {
                int length;
                try
                {
                    length = socket.Receive(reply);
                }
                catch (SocketException)
                {
                    return -1;
                }
                if (!driver.checkEcho || Echo(reply.AsSpan(0, length)) == seq) return length;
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

        private static byte[] RecordFor(int index, int seq) =>
            new MovementRecord(1000 + index, 0, new Vector3(index, 0.5f, seq % 1000 * 0.01f), seq % 360, seq % 3, 0, seq).ToBytes();

        /// <summary>Players talk in pairs: 0 with 1, 2 with 3, and so on.</summary>
        private static byte[] VoiceFor(int index)
        {
            var datagram = new byte[VoiceDatagram.Length];
            var samples = new float[VoiceDatagram.SampleCount];
            for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f + index) * 0.5f;
            VoiceDatagram.Write(datagram, 2000 + index, 2000 + (index ^ 1), samples);
            return datagram;
        }
    }
}
