using System.Net;
using System.Net.Sockets;

namespace Plaza.Bench.Relay;

/// <summary>
/// The yardstick: a minimal UDP server on one dual-stack socket that answers each datagram at once, either
/// with a fixed reply of a given size or with the datagram itself. No parsing, no log, no state.
/// </summary>
public static class BaselineServer
{
    public const string ModeName = "udp-baseline";

    /// <summary>
    /// Arguments: port, then a reply size in bytes or "echo", then optionally a number of threads, each with its
    /// own socket on the port (SO_REUSEPORT), among which the kernel spreads the senders: a server that the load
    /// driver cannot out-run with one thread, to show what the driver itself can do.
    /// </summary>
    public static int Run(string[] args)
    {
        int port = int.Parse(args[0]);
        bool echo = args[1] == "echo";
        int size = echo ? 0 : int.Parse(args[1]);
        int threads = args.Length > 2 ? int.Parse(args[2]) : 1;
        var sockets = new Socket[threads];
        for (int t = 0; t < threads; t++)
        {
            var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
            if (threads > 1) socket.SetRawSocketOption(SolSocket, SoReusePort, BitConverter.GetBytes(1));
            socket.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
            sockets[t] = socket;
        }
        Console.WriteLine("baseline ready");
        for (int t = 1; t < threads; t++)
        {
            Socket socket = sockets[t];
            new Thread(() => Serve(socket, echo, size)) { IsBackground = true }.Start();
        }
        Serve(sockets[0], echo, size);
        return 0;
    }

    private const int SolSocket = 1;
    private const int SoReusePort = 15;

    private static void Serve(Socket socket, bool echo, int size)
    {
        var reply = new byte[size];
        var buffer = new byte[65536];
        var from = new IPEndPoint(IPAddress.IPv6Any, 0).Serialize();
        while (true)
        {
            int length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            socket.SendTo(echo ? buffer.AsSpan(0, length) : reply, SocketFlags.None, from);
        }
    }
}
