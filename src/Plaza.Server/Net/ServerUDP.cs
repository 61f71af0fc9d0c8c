using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plaza.Engine.Logging;

namespace Plaza.Server.Net;

/// <summary>
/// The relay socket: one dual-stack UDP socket bound to a port. It receives one datagram at a time, remembers
/// its sender in <see cref="Remote"/> and sends replies there. A datagram longer than the data size is dropped
/// whole: a cut prefix could read as a valid record or voice datagram that nobody sent.
/// </summary>
/// <remarks>
/// <see cref="ReceiveUDPToBytes"/>, <see cref="SendString"/> and <see cref="SendBytes"/> allocate per call;
/// the relay loops use <see cref="Receive"/> and <see cref="Send"/>, which work on the caller's buffers and keep
/// the sender as a reused <see cref="SocketAddress"/>, so a turn allocates nothing here.
/// </remarks>
public sealed class ServerUDP
{
    public const int TimeoutMilliseconds = 300;

    // The sender of the last datagram; a receive lands in `incoming`, and the two swap only when one arrived.
    private SocketAddress remote = new IPEndPoint(IPAddress.IPv6Any, 0).Serialize();
    private SocketAddress incoming = new IPEndPoint(IPAddress.IPv6Any, 0).Serialize();

    /// <summary>The bound IPv6 socket; null if it could not be created.</summary>
    public Socket? newsock { get; private set; }

    /// <summary>Size in bytes of the largest datagram taken.</summary>
    public int _dataSize { get; private set; }

    /// <summary>Whether <see cref="InitServer"/> ran to its end, so the socket serves.</summary>
    public bool IsBound { get; private set; }

    /// <summary>The local port the socket is bound to (the chosen one when bound to port 0); 0 when not bound.</summary>
    public int LocalPort => IsBound && newsock?.LocalEndPoint is IPEndPoint ep ? ep.Port : 0;

    /// <summary>The sender of the datagram received last; the IPv6 any-address with port 0 before any.</summary>
    public EndPoint Remote => new IPEndPoint(IPAddress.IPv6Any, 0).Create(remote);

    /// <summary>The same sender as a socket address, reused from turn to turn (valid until the next receive).</summary>
    public SocketAddress RemoteAddress => remote;

    /// <summary>The <see cref="Stopwatch"/> timestamp at which the last returned datagram arrived.</summary>
    public long ReceivedAt { get; private set; }

    /// <summary>Binds the dual-stack socket to the port, on every address or on <paramref name="address"/> alone.</summary>
    public void InitServer(int port, int dataSize, IPAddress? address = null)
    {
        Log.Write("InitServer");
        _dataSize = dataSize;
        try
        {
            var local = new IPEndPoint(address is null ? IPAddress.IPv6Any : address.MapToIPv6(), port);
            Log.Write("InitServer IPV6 : PORT " + port);
            var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp);
            newsock = socket;
            Log.Write("InitServer IPV6 : newsock " + socket.AddressFamily + " " + socket.SocketType + " " + socket.ProtocolType);
            socket.SetSocketOption(SocketOptionLevel.IPv6, SocketOptionName.IPv6Only, false);
            Log.Write("InitServer IPV6 : SetSocketOption " + port + " OK");
            socket.Bind(local);
            remote = new IPEndPoint(IPAddress.IPv6Any, 0).Serialize();
            socket.ReceiveTimeout = TimeoutMilliseconds;
            socket.SendTimeout = TimeoutMilliseconds;
            IsBound = true;
            Log.Write("InitServer IPV6 : PORT " + port + " OK");
        }
        catch (SocketException e)
        {
            Log.Write("Exception:" + e.StackTrace);
            Log.Write("Exception:" + e.Message);
        }
    }

    /// <summary>Waits for one datagram and returns exactly its bytes, or null on time-out, error or oversize.</summary>
    public byte[]? ReceiveUDPToBytes()
    {
        var buffer = new byte[_dataSize + 1];
        int length = Receive(buffer);
        return length < 0 ? null : buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>
    /// Waits at most 300 ms for one datagram and copies it into <paramref name="buffer"/>, which must hold at
    /// least <see cref="_dataSize"/> + 1 bytes. Returns its length, or -1 when none came, on any socket error,
    /// and for a datagram longer than <see cref="_dataSize"/> (dropped). <see cref="Remote"/> changes only when
    /// a datagram is returned.
    /// </summary>
    public int Receive(Span<byte> buffer)
    {
        if (buffer.Length <= _dataSize)
            throw new ArgumentException("The buffer must hold one byte more than the data size.", nameof(buffer));
        if (!IsBound || newsock is not { } socket)
        {
            // Without a socket the relay idles at the pace of a receive wait instead of spinning.
            Thread.Sleep(TimeoutMilliseconds);
            return -1;
        }
        int length;
        try
        {
            length = socket.ReceiveFrom(buffer[..(_dataSize + 1)], SocketFlags.None, incoming);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return -1;
        }
        if (length > _dataSize) return -1;
        ReceivedAt = Stopwatch.GetTimestamp();
        (remote, incoming) = (incoming, remote);
        return length;
    }

    /// <summary>Sends the UTF-8 encoding of the text to <see cref="Remote"/>; returns its byte count.</summary>
    public int SendString(string dataToSend)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(dataToSend);
        Send(bytes);
        return bytes.Length;
    }

    /// <summary>Sends the first <paramref name="size"/> bytes to <see cref="Remote"/>.</summary>
    public void SendBytes(byte[] dataToSend, int size) => Send(dataToSend.AsSpan(0, size));

    /// <summary>Sends one datagram to <see cref="Remote"/>. Failures reach the caller.</summary>
    public void Send(ReadOnlySpan<byte> datagram)
    {
        Socket socket = newsock ?? throw new InvalidOperationException("The relay socket was never created.");
        socket.SendTo(datagram, SocketFlags.None, remote);
    }
}
