/*
 * Exercises the client and server ends of the UDP link over real loopback sockets: binding,
 * address families, time-outs, refusals, size limits and the choice of reply address. A server is
 * bound to a port the system picks, and the client is given that port through LocalPort. Where a
 * reply is needed, a second thread receives one datagram and answers it while the test's thread
 * exchanges. Host name, local port override and log are shared static state, so the class runs in
 * the GlobalState collection and resets the first two around each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Configuration;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Server.Net;

namespace Plaza.Game.Tests.Net;

[Collection("GlobalState")]
public sealed class DatagramEndpointTests : IDisposable
{
    public DatagramEndpointTests()
    {
        Z.Reset();
        // With 0 the system picks the client's local port; with null it would bind the relay's own
        // port and collide with a server on this machine.
        ClientUDP.LocalPortOverride = 0;
    }

    public void Dispose()
    {
        Z.Reset();
        ClientUDP.LocalPortOverride = null;
    }

    [Fact]
    public void Server_logs_its_set_up_and_binds_dual_stack()
    {
        using var log = new LogTap();
        var server = new ServerUDP();
        server.InitServer(0, 200);

        Assert.True(server.IsBound);
        Assert.True(server.newsock!.DualMode);
        // Before any datagram has come in, the remote end is the IPv6 wildcard with port 0.
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Any, 0), server.Remote);
        string[] expected =
        [
            "InitServer",
            "InitServer IPV6 : PORT 0",
            "InitServer IPV6 : newsock InterNetworkV6 Dgram Udp",
            "InitServer IPV6 : SetSocketOption 0 OK",
            "InitServer IPV6 : PORT 0 OK",
        ];
        // Compared as a sequence, so the order of the set-up steps counts as well as their text.
        Assert.Equal(expected, log.Lines.Where(l => l.StartsWith("InitServer", StringComparison.Ordinal)).ToArray());
        server.newsock.Dispose();
    }

    [Fact]
    public void IPv4_client_reaches_the_dual_stack_server_and_gets_every_byte_of_the_reply()
    {
        var server = Bound(200);
        Z.DNS = "127.0.0.1";
        var client = new ClientUDP(Z.DNS, server.LocalPort);
        client.ConnectToServer(300);

        Assert.True(client.connected);
        Assert.Equal(IPAddress.Loopback, client.ipv4);
        Assert.Null(client.ipv6);
        Assert.Equal(AddressFamily.InterNetwork, client.clientUDP!.AddressFamily);

        // Seven characters but ten bytes in UTF-8 (é takes two, the snowman three), so a length
        // counted in characters would cut the reply short.
        const string text = "héllo ☃";
        int sent = 0;
        byte[]? request = null;
        EndPoint? remote = null;
        var serve = new Thread(() =>
        {
            request = ReceiveWithin(server, TimeSpan.FromSeconds(5));
            // Read before the thread ends and checked after Join, which makes its writes visible
            // to the test.
            remote = server.Remote;
            sent = server.SendString(text);
        });
        serve.Start();
        byte[]? reply = ExchangeUntilAnswered(client, "ping"u8.ToArray());
        serve.Join();

        Assert.Equal("ping"u8.ToArray(), request);
        Assert.Equal(Encoding.UTF8.GetBytes(text), reply);
        Assert.Equal(Encoding.UTF8.GetByteCount(text), sent);
        Assert.True(sent > text.Length);
        var mapped = Assert.IsType<IPEndPoint>(remote);
        // A dual-stack socket reports an IPv4 sender in mapped form, ::ffff:127.0.0.1.
        Assert.True(mapped.Address.IsIPv4MappedToIPv6);
        Assert.Equal(IPAddress.Loopback, mapped.Address.MapToIPv4());
        client.Close();
    }

    [Fact]
    public void IPv6_only_host_gives_an_IPv6_link_and_logs_it()
    {
        using var log = new LogTap();
        var server = Bound(200);
        Z.DNS = "::1";
        var client = new ClientUDP(Z.DNS, server.LocalPort);
        client.ConnectToServer(300);

        Assert.True(client.connected);
        Assert.Null(client.ipv4);
        Assert.Equal(IPAddress.IPv6Loopback, client.ipv6);
        Assert.Equal(AddressFamily.InterNetworkV6, client.clientUDP!.AddressFamily);
        Assert.Contains("OK ConnectToServer IPV6:::1 PORT " + server.LocalPort, log.Lines);

        var serve = new Thread(() =>
        {
            ReceiveWithin(server, TimeSpan.FromSeconds(5));
            // The count is smaller than the array, so the fourth byte must not arrive.
            server.SendBytes([1, 2, 3, 4], 3);
        });
        serve.Start();
        byte[]? reply = ExchangeUntilAnswered(client, [9]);
        serve.Join();
        Assert.Equal([1, 2, 3], reply);
        client.Close();
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void Link_on_a_local_port_in_use_stays_unconnected_without_a_log_line(string host)
    {
        // The client binds the relay's own port by default, which a relay on this machine already holds.
        using var log = new LogTap();
        var server = Bound(200);
        // Undoes the constructor's 0, so that the client asks for the port the server has just
        // taken.
        ClientUDP.LocalPortOverride = null;
        Z.DNS = host;
        var client = new ClientUDP(Z.DNS, server.LocalPort);

        client.ConnectToServer(300);

        Assert.False(client.connected);
        Assert.Null(client.clientUDP);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("OK ConnectToServer", StringComparison.Ordinal));
        client.Close();
    }

    /// <summary>
    /// The host is given as a function, so one client can be pointed at another name between its
    /// connects. After a good lookup, a failed one must leave the client with the earlier address,
    /// a socket and its connected state.
    /// </summary>
    [Fact]
    public void Unresolvable_host_opens_nothing_and_keeps_the_addresses_of_the_last_lookup()
    {
        string host = "no-such-host.invalid";
        var client = new ClientUDP(() => host, FreePort());
        client.ConnectToServer(300);
        Assert.False(client.connected);
        Assert.Null(client.ipv4);

        host = "127.0.0.1";
        client.ConnectToServer(300);
        client.Close();
        host = "no-such-host.invalid";
        client.ConnectToServer(300);

        Assert.Equal(IPAddress.Loopback, client.ipv4);
        Assert.NotNull(client.clientUDP);
        Assert.True(client.connected);
        client.Close();
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void Relay_that_does_not_answer_costs_the_time_out(string host)
    {
        // Bound but never read: the system accepts the datagram, so the client gets no refusal and
        // waits out its 300 ms.
        var silent = Bound(200);
        Z.DNS = host;
        var client = new ClientUDP(Z.DNS, silent.LocalPort);
        client.ConnectToServer(300);

        var clock = Stopwatch.StartNew();
        Assert.Null(client.ExchangeData([1]));
        Assert.InRange(clock.ElapsedMilliseconds, 250, 3000);
        client.Close();
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void Relay_that_refuses_returns_none_at_once(string host)
    {
        Z.DNS = host;
        var client = new ClientUDP(Z.DNS, FreePort());
        client.ConnectToServer(300);
        // Connecting a UDP socket sends nothing, so it succeeds although nobody listens; the
        // refusal shows up in the exchange.
        Assert.True(client.connected);

        var clock = Stopwatch.StartNew();
        Assert.Null(client.ExchangeData([1]));
        // Below the 300 ms time-out, so the answer came from the refusal and not from waiting.
        Assert.True(clock.ElapsedMilliseconds < 250, "refused after " + clock.ElapsedMilliseconds + " ms");
        client.Close();
    }

    /// <summary>
    /// The limit of 200 bytes is itself allowed. Each longer datagram uses up one receive call,
    /// which gives null or -1, and the short one behind them still arrives whole.
    /// </summary>
    [Fact]
    public void Datagram_longer_than_the_data_size_is_dropped_whole()
    {
        var server = Bound(200);
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var to = new IPEndPoint(IPAddress.Loopback, server.LocalPort);
        sender.SendTo(new byte[200], to);
        sender.SendTo(Enumerable.Repeat((byte)7, 201).ToArray(), to);
        sender.SendTo(new byte[5000], to);
        sender.SendTo([5, 6], to);

        Assert.Equal(200, server.ReceiveUDPToBytes()!.Length);
        Assert.Null(server.ReceiveUDPToBytes());
        var buffer = new byte[201];
        Assert.Equal(-1, server.Receive(buffer));
        Assert.Equal(2, server.Receive(buffer));
        Assert.Equal([5, 6], buffer[..2]);
    }

    [Fact]
    public void Reply_after_two_senders_goes_to_the_second()
    {
        var server = Bound(200);
        using var first = Client();
        using var second = Client();
        var to = new IPEndPoint(IPAddress.Loopback, server.LocalPort);

        first.SendTo("a"u8, to);
        Assert.NotNull(ReceiveWithin(server, TimeSpan.FromSeconds(5)));
        // Answered before the second datagram is received, because a reply goes to the sender of
        // the latest one.
        server.SendString("to a");
        second.SendTo("b"u8, to);
        Assert.NotNull(ReceiveWithin(server, TimeSpan.FromSeconds(5)));
        server.SendString("to b");

        var buffer = new byte[16];
        Assert.Equal("to a", Encoding.UTF8.GetString(buffer, 0, first.Receive(buffer)));
        Assert.Equal("to b", Encoding.UTF8.GetString(buffer, 0, second.Receive(buffer)));
    }

    [Fact]
    public void Server_that_cannot_bind_logs_two_exception_lines_and_idles()
    {
        var holder = Bound(200);
        using var log = new LogTap();
        var server = new ServerUDP();
        // The port is taken, yet InitServer does not throw; the failure shows in IsBound and in
        // the log.
        server.InitServer(holder.LocalPort, 200);

        Assert.False(server.IsBound);
        string[] lines = [.. log.Lines.Where(l => l.StartsWith("Exception:", StringComparison.Ordinal))];
        Assert.Equal(2, lines.Length);
        Assert.DoesNotContain("InitServer IPV6 : PORT " + holder.LocalPort + " OK", log.Lines);
        var clock = Stopwatch.StartNew();
        Assert.Null(server.ReceiveUDPToBytes());
        // The call waits before it returns null, as it would on a quiet socket, so a loop around
        // it does not use up a core.
        Assert.True(clock.ElapsedMilliseconds >= 250, "a failed socket must not make its relay spin");
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("40000", 40000)]
    [InlineData(null, null)]   // absent: the link binds the relay's own port
    public void Local_port_comes_from_its_setting(string? value, int? port)
    {
        var settings = new Dictionary<string, string?>();
        if (value is not null) settings[ClientUDP.LocalPortSetting] = value;
        ClientUDP.Configure(new ConfigurationBuilder().AddInMemoryCollection(settings).Build());
        // The constructor has set 0, so the case without a setting passes only if Configure writes
        // null over it.
        Assert.Equal(port, ClientUDP.LocalPortOverride);
    }

    private static ServerUDP Bound(int dataSize)
    {
        var server = new ServerUDP();
        server.InitServer(0, dataSize);
        Assert.True(server.IsBound);
        return server;
    }

    private static Socket Client()
    {
        // The time-out turns a reply that never comes into a SocketException instead of a test
        // that hangs.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>
    /// Bound on both address families, so the port is free for IPv4 and IPv6 alike. The probe is
    /// closed on return, which leaves nobody listening there but does not reserve the port.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
        probe.Bind(new IPEndPoint(IPAddress.IPv6Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// One receive call may return null with nothing received, so it is repeated until the limit;
    /// the limit is checked between calls, and the last one may run a little past it.
    /// </summary>
    private static byte[]? ReceiveWithin(ServerUDP server, TimeSpan limit)
    {
        DateTime end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            if (server.ReceiveUDPToBytes() is { } datagram) return datagram;
        }
        return null;
    }

    /// <summary>
    /// Ten tries at 300 ms take about three seconds, which stays within the five that the serving
    /// threads wait for a request.
    /// </summary>
    private static byte[]? ExchangeUntilAnswered(ClientUDP client, byte[] request)
    {
        // The server may still be starting its receive; a lost first try costs one time-out.
        for (int i = 0; i < 10; i++)
        {
            if (client.ExchangeData(request) is { } reply) return reply;
        }
        return null;
    }
}
