using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Logging;

namespace Plaza.Game.Net;

/// <summary>
/// The client link to a relay: resolves the relay host it was made for, opens a UDP socket of the right family connected
/// to the relay, and exchanges one request for one reply with a time-out. No failure of the lookup or of the
/// socket set-up leaves this class: the caller reads <see cref="connected"/> and retries later.
/// </summary>
public sealed class ClientUDP : IRelayLink
{
    public const string LocalPortSetting = "Net:ClientLocalPort";

    // Large enough for any UDP payload, so a reply is never cut.
    private readonly byte[] replyBuffer = new byte[65536];
    private int replyLength;
    private long datagramsReceived;

    /// <summary>
    /// The local port every link binds, from the host's settings; null binds the relay's port itself.
    /// 0 takes an ephemeral port, which local play needs when a relay runs on the same machine.
    /// </summary>
    public static int? LocalPortOverride { get; set; }

    /// <param name="host">The relay's host name or address.</param>
    public ClientUDP(string host, int port)
        : this(() => host, port)
    {
    }

    /// <param name="host">
    /// The relay host as the frame loop published it last, asked at every lookup: a reconnect on the link's thread
    /// reads what the frame loop handed it, not the global state.
    /// </param>
    public ClientUDP(Func<string> host, int port)
    {
        this.host = host;
        PORT = port;
        localPort = LocalPortOverride ?? port;
    }

    private readonly Func<string> host;

    // Taken when the link is made, so that a reconnect on the link's thread reads no setting.
    private readonly int localPort;

    /// <summary>The relay's port; the link's own socket binds the same port locally unless overridden.</summary>
    public int PORT { get; }

    public int timeout { get; private set; }

    /// <summary>Last IPv4 address found for the relay host; null until a lookup finds one.</summary>
    public IPAddress? ipv4 { get; private set; }

    /// <summary>Last IPv6 address found for the relay host; null until a lookup finds one.</summary>
    public IPAddress? ipv6 { get; private set; }

    public IPEndPoint? endpoint { get; private set; }

    public Socket? clientUDP { get; private set; }

    /// <summary>Datagrams taken from the socket since the start. Read whole from any thread.</summary>
    public long DatagramsReceived => Interlocked.Read(ref datagramsReceived);

    /// <summary>True once a socket has been opened and connected; never set back.</summary>
    public bool connected { get; private set; }

    /// <summary>Reads <c>Net:ClientLocalPort</c> into <see cref="LocalPortOverride"/>; absent keeps the relay port.</summary>
    public static void Configure(IConfiguration config) =>
        LocalPortOverride = config[LocalPortSetting] is { Length: > 0 } ? config.GetInt(LocalPortSetting, 0) : null;

    public void ConnectToServer(int iTimeOut)
    {
        timeout = iTimeOut;
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(host());
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            addresses = [];
        }
        foreach (IPAddress address in addresses)
        {
            if (address.AddressFamily == AddressFamily.InterNetworkV6) ipv6 = address;
            else if (address.AddressFamily == AddressFamily.InterNetwork) ipv4 = address;
        }
        if (ipv4 is not null) Open(ipv4);
        else if (ipv6 is not null) Open(ipv6);
    }

    /// <summary>
    /// Sends the datagram and returns the next one from the relay, or null when none came within
    /// <see cref="timeout"/> or the socket reported an error (an earlier datagram refused included).
    /// </summary>
    public byte[]? ExchangeData(byte[] bytesData) => Exchange(bytesData) >= 0 ? Reply.ToArray() : null;

    /// <summary>
    /// <see cref="ExchangeData"/> without a copy, for a thread that trades many times a second: returns the reply's
    /// length, or -1 when none came. <see cref="Reply"/> holds the reply until the next exchange.
    /// </summary>
    public int Exchange(ReadOnlySpan<byte> request)
    {
        Socket socket = clientUDP ?? throw new InvalidOperationException("The link has no open socket.");
        replyLength = 0;
        try
        {
            socket.Send(request);
            replyLength = socket.Receive(replyBuffer);
            Interlocked.Increment(ref datagramsReceived);
            return replyLength;
        }
        catch (SocketException)
        {
            return -1;
        }
    }

    /// <summary>Sends one datagram without waiting for a reply; false when the socket reported an error.</summary>
    public bool Send(ReadOnlySpan<byte> request)
    {
        Socket socket = clientUDP ?? throw new InvalidOperationException("The link has no open socket.");
        try
        {
            socket.Send(request);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Waits at most <paramref name="wait"/> for the next datagram from the relay and returns its length, with the
    /// bytes in <see cref="Reply"/>; -1 when none came, -2 when the socket reported an error (an earlier datagram
    /// refused), which returns at once.
    /// </summary>
    public int Receive(TimeSpan wait)
    {
        Socket socket = clientUDP ?? throw new InvalidOperationException("The link has no open socket.");
        replyLength = 0;
        try
        {
            if (!socket.Poll(wait, SelectMode.SelectRead)) return -1;
            replyLength = socket.Receive(replyBuffer);
            Interlocked.Increment(ref datagramsReceived);
            return replyLength;
        }
        catch (SocketException)
        {
            return -2;
        }
    }

    /// <summary>The reply of the last exchange; empty when it got none.</summary>
    public ReadOnlySpan<byte> Reply => replyBuffer.AsSpan(0, replyLength);

    /// <summary>Closes the socket if one is open; the addresses and <see cref="connected"/> keep their values.</summary>
    public void Close()
    {
        clientUDP?.Dispose();
        clientUDP = null;
    }

    private void Open(IPAddress address)
    {
        Socket? socket = null;
        try
        {
            var relay = new IPEndPoint(address, PORT);
            endpoint = relay;
            bool v6 = address.AddressFamily == AddressFamily.InterNetworkV6;
            socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(v6 ? IPAddress.IPv6Any : IPAddress.Any, localPort));
            socket.SendTimeout = timeout;
            socket.ReceiveTimeout = timeout;
            socket.Connect(relay);
            Socket? previous = clientUDP;
            clientUDP = socket;
            socket = null;
            previous?.Dispose();
            if (v6) Log.Write("OK ConnectToServer IPV6:" + address + " PORT " + PORT);
            connected = true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
        {
            // Not connected; the caller tries again later.
            socket?.Dispose();
        }
    }
}
