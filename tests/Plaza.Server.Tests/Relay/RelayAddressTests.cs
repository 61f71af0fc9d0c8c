using System.Net;
using System.Net.Sockets;
using System.Text;
using Plaza.Game.Tests.Relay;
using Plaza.Testing;

namespace Plaza.Server.Tests.Relay;

/// <summary>Relays of one region on one machine: the same ports, each on an address of its own.</summary>
public sealed class RelayAddressTests
{
    [Fact]
    public void Two_relays_share_a_port_on_two_addresses_and_each_keeps_its_own_roster()
    {
        // Movement takes this port and voice the next one up, so both have to be free.
        int port = FreePorts.UdpPair();
        using var second = new RelayRig(RelayRig.Local() with { MovementPort = port, VoicePort = port + 1, Address = IPAddress.Parse("127.0.0.2") }, realTime: true);
        using var third = new RelayRig(RelayRig.Local() with { MovementPort = port, VoicePort = port + 1, Address = IPAddress.Parse("127.0.0.3") }, realTime: true);
        Assert.Equal(port, second.MovementPort);
        Assert.Equal(port, third.MovementPort);

        // Each reply opens with the sequence number 1 from the record's ninth field and lists its
        // own sender alone; a shared roster would put player 7 in the second reply.
        Assert.Equal("1#1;7;0;0;0;0;0;0;0;;#*", Exchange("127.0.0.2", port, "7;0;0;0;0;0;0;0;1;**"));
        Assert.Equal("1#1;8;0;0;0;0;0;0;0;;#*", Exchange("127.0.0.3", port, "8;0;0;0;0;0;0;0;1;**"));
    }

    [Fact]
    public void A_relay_bound_to_loopback_serves_loopback_only()
    {
        using var rig = new RelayRig(RelayRig.Local() with { Address = System.Net.IPAddress.Loopback });
        using var peer = new Peer(rig.MovementPort);

        Assert.NotNull(peer.Exchange("7;0;0;0;0;90;0;0;1;**"));
        Assert.True(rig.VoicePort > 0);
        var local = (System.Net.IPEndPoint)rig.Movement.srvMvt!.newsock!.LocalEndPoint!;
        var voice = (System.Net.IPEndPoint)rig.Voice.srvCall!.newsock!.LocalEndPoint!;
        Assert.Equal(System.Net.IPAddress.Loopback.MapToIPv6(), local.Address);
        Assert.Equal(System.Net.IPAddress.Loopback.MapToIPv6(), voice.Address);
    }

    private static string Exchange(string address, int port, string record)
    {
        // With no answer, Receive throws after two seconds, so a silent relay fails the test
        // instead of hanging it.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        socket.SendTo(Encoding.UTF8.GetBytes(record), new IPEndPoint(IPAddress.Parse(address), port));
        var buffer = new byte[1024];
        return Encoding.UTF8.GetString(buffer, 0, socket.Receive(buffer));
    }
}
