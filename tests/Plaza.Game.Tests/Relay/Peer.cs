/*
 * Sends UDP datagrams to a relay on loopback and waits a limited time for what comes back.
 * Exchange sends and then takes the next datagram without matching it to the request, so an answer
 * that comes after its wait is handed to the following call. Receives share one buffer, so two
 * threads must not receive on one peer together.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plaza.Game.Tests.Relay;

/// <summary>A test's own UDP peer of a relay, on a loopback address of its choice.</summary>
internal sealed class Peer : IDisposable
{
    private readonly Socket socket;
    private readonly IPEndPoint relay;
    private readonly byte[] buffer = new byte[65536];

    public Peer(int relayPort, string local = "127.0.0.1")
    {
        IPAddress address = IPAddress.Parse(local);
        socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(address, 0));
        relay = new IPEndPoint(address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, relayPort);
    }

    public void Send(ReadOnlySpan<byte> datagram) => socket.SendTo(datagram, SocketFlags.None, relay);

    public void Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    /// <summary>The next datagram, or null when none comes in time.</summary>
    public byte[]? Receive(int milliseconds = 2000)
    {
        socket.ReceiveTimeout = milliseconds;
        try
        {
            int length = socket.Receive(buffer);
            // Copied out because the next receive overwrites the buffer.
            return buffer.AsSpan(0, length).ToArray();
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
        {
            return null;
        }
    }

    public string? ReceiveText(int milliseconds = 2000) => Receive(milliseconds) is { } d ? Encoding.UTF8.GetString(d) : null;

    public string? Exchange(string record, int milliseconds = 2000)
    {
        Send(record);
        return ReceiveText(milliseconds);
    }

    public byte[]? Exchange(ReadOnlySpan<byte> datagram, int milliseconds = 2000)
    {
        Send(datagram);
        return Receive(milliseconds);
    }

    public void Dispose() => socket.Dispose();
}
