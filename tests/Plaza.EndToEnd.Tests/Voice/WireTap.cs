using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Voice;

/// <summary>
/// A UDP forwarder on loopback between voice clients and a relay: each client gets its own socket toward the
/// relay, so replies find their way back, and every datagram is written down with its direction.
/// </summary>
internal sealed class WireTap : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint relay;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> backs = new();
    private readonly List<Thread> threads = [];
    private volatile bool running = true;

    public WireTap(int relayVoicePort)
    {
        relay = new IPEndPoint(IPAddress.Loopback, relayVoicePort);
        Port = FreePorts.UdpPair();
        front.Bind(new IPEndPoint(IPAddress.Loopback, Port + 1));
        front.ReceiveTimeout = 200;
        Start(FromClients);
    }

    /// <summary>The movement port clients are given; the tap takes voice on the next one.</summary>
    public int Port { get; }

    /// <summary>Client to relay datagrams, in order.</summary>
    public ConcurrentQueue<byte[]> Up { get; } = new();

    /// <summary>Relay to client datagrams, in order.</summary>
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
            Socket back = backs.GetOrAdd(client, c =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200 };
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                Start(() => FromRelay(s, c));
                return s;
            });
            Up.Enqueue(buffer[..n]);
            back.SendTo(buffer.AsSpan(0, n), SocketFlags.None, relay);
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
            front.SendTo(buffer.AsSpan(0, n), SocketFlags.None, client);
        }
    }

    private void Start(ThreadStart body)
    {
        var thread = new Thread(body) { IsBackground = true, Name = "wire tap" };
        lock (threads) threads.Add(thread);
        thread.Start();
    }

    public void Dispose()
    {
        running = false;
        lock (threads)
            foreach (Thread t in threads) t.Join(TimeSpan.FromSeconds(2));
        front.Dispose();
        foreach (Socket s in backs.Values) s.Dispose();
    }
}
