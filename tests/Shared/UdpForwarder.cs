using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Plaza.Testing;

/// <summary>
/// A UDP forwarder on loopback between clients and a relay's voice port: each client gets its own socket toward the
/// relay, so replies find their way back. It writes every datagram down with its direction, and, when asked, stands
/// in for a slow, lossy link: each datagram, each way, waits a uniform time in <c>delay ± spread</c> seconds and a
/// share <c>loss</c> of them is dropped.
/// </summary>
internal sealed class UdpForwarder : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200 };
    private readonly IPEndPoint relay;
    private readonly Dictionary<IPEndPoint, Socket> backs = [];
    private readonly PriorityQueue<(Socket Socket, IPEndPoint To, byte[] Data), double> due = new();
    private readonly Lock gate = new();
    private readonly List<Thread> threads = [];
    private readonly Random random = new(21);
    private readonly double delay, spread, loss;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool running = true;

    public UdpForwarder(int relayVoicePort, double delay = 0, double spread = 0, double loss = 0)
    {
        relay = new IPEndPoint(IPAddress.Loopback, relayVoicePort);
        (this.delay, this.spread, this.loss) = (delay, spread, loss);
        Port = FreePorts.UdpPair();
        front.Bind(new IPEndPoint(IPAddress.Loopback, Port + 1));
        Start(FromClients);
        Start(Sender);
    }

    /// <summary>The movement port to give clients; the forwarder takes voice on the next one.</summary>
    public int Port { get; }

    /// <summary>Client to relay datagrams, in the order they came (lost ones too).</summary>
    public ConcurrentQueue<byte[]> Up { get; } = new();

    /// <summary>Relay to client datagrams, in the order they came (lost ones too).</summary>
    public ConcurrentQueue<byte[]> Down { get; } = new();

    private void FromClients()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            int n;
            try { n = front.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { continue; }
            var client = (IPEndPoint)from;
            Socket? back;
            lock (gate)
            {
                if (!backs.TryGetValue(client, out back))
                {
                    back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200 };
                    back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    backs[client] = back;
                    Socket s = back;
                    Start(() => FromRelay(s, client));
                }
            }
            Up.Enqueue(buffer[..n]);
            Later(back, relay, buffer[..n]);
        }
    }

    private void FromRelay(Socket back, IPEndPoint client)
    {
        var buffer = new byte[65536];
        while (running)
        {
            int n;
            try { n = back.Receive(buffer); }
            catch (SocketException) { continue; }
            Down.Enqueue(buffer[..n]);
            Later(front, client, buffer[..n]);
        }
    }

    private void Later(Socket socket, IPEndPoint to, byte[] data)
    {
        lock (gate)
        {
            if (loss > 0 && random.NextDouble() < loss) return;
            due.Enqueue((socket, to, data), clock.Elapsed.TotalSeconds + delay + (2 * random.NextDouble() - 1) * spread);
        }
    }

    private void Sender()
    {
        while (running)
        {
            (Socket Socket, IPEndPoint To, byte[] Data)? next = null;
            lock (gate)
                if (due.TryPeek(out _, out double at) && at <= clock.Elapsed.TotalSeconds) next = due.Dequeue();
            if (next is not { } send)
            {
                Thread.Sleep(1);
                continue;
            }
            try { send.Socket.SendTo(send.Data, SocketFlags.None, send.To); }
            catch (SocketException) { }
        }
    }

    private void Start(ThreadStart body)
    {
        var thread = new Thread(body) { IsBackground = true, Name = "udp forwarder" };
        lock (gate) threads.Add(thread);
        thread.Start();
    }

    public void Dispose()
    {
        running = false;
        Thread[] all;
        lock (gate) all = [.. threads];
        foreach (Thread t in all) t.Join(TimeSpan.FromSeconds(2));
        front.Dispose();
        lock (gate)
            foreach (Socket s in backs.Values) s.Dispose();
    }
}
