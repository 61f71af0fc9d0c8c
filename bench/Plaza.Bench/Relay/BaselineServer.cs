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

    /// <summary>Arguments: port, then a reply size in bytes or "echo".</summary>
    public static int Run(string[] args)
    {
        int port = int.Parse(args[0]);
        bool echo = args[1] == "echo";
        var reply = new byte[echo ? 0 : int.Parse(args[1])];
        using var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
        socket.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
        Console.WriteLine("baseline ready");
        var buffer = new byte[65536];
        var from = new IPEndPoint(IPAddress.IPv6Any, 0).Serialize();
        while (true)
        {
            int length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            socket.SendTo(echo ? buffer.AsSpan(0, length) : reply, SocketFlags.None, from);
        }
    }
}
