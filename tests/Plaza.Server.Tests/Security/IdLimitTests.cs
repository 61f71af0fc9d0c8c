/*
 * Checks that the movement relay bounds how many player ids it admits, by address, by rate and by
 * roster size. Each test starts a RelayRig from SecureRelay.Defaults and switches off the limits
 * it is not about by setting them to 0, so a refusal can have one cause. Records go over loopback
 * sockets or straight into Movement.Answer, and the result is read from the replies, the roster
 * count, the fault counters and the captured log.
 */
using System.Net;
using System.Text;
using Plaza.Game.Tests;
using Plaza.Game.Tests.Relay;
using Plaza.Server.Relay;
using static Plaza.Server.Tests.Security.SecureRelay;

namespace Plaza.Server.Tests.Security;

/// <summary>The bounds on the ids that one address may hold on the movement relay, in each ticket mode.</summary>
public sealed class IdLimitTests
{
    [Theory]
    [InlineData(TicketMode.Require)]
    [InlineData(TicketMode.Prefer)]
    [InlineData(TicketMode.Off)]
    public void One_IPv4_address_holds_at_most_four_ids_and_another_address_is_not_held_back(TicketMode mode)
    {
        using var log = new LogTap();
        // With the rate of new ids lifted by the 0, only the count of ids held per address can
        // refuse a record here.
        using var rig = new RelayRig(Defaults(mode) with { NewIdsPerSecondPerIp = 0 });
        using var neighbour = new Peer(rig.MovementPort, "127.0.0.2");
        int answered = 0;
        for (int id = 1; id <= 10; id++)
        {
            // Each id comes from a socket of its own, so the limit has to go by the address and
            // not by the source port.
            using var port = new Peer(rig.MovementPort);
            if (port.Exchange(Record(id, 0), 400) is not null) answered++;
        }

        Assert.Equal(4, answered);
        Assert.NotNull(neighbour.Exchange(Record(50, 0)));
        // The ids it holds still play; only new ones are refused.
        Assert.Equal(5, rig.Movement.RosterCount);
        // Ten ids less the four admitted leaves six refusals, and the neighbour's id 50 makes the
        // roster five. The six refusals share one or two log lines, as they are not logged one by
        // one.
        Assert.Equal(6, rig.Movement.Faults(MovementFault.IdsPerAddress));
        Assert.InRange(log.Lines.Count(l => l.StartsWith("ServerMvt#New ids refused, their address holds", StringComparison.Ordinal)), 1, 2);
    }

    [Theory]
    [InlineData(TicketMode.Require)]
    [InlineData(TicketMode.Off)]
    public void The_addresses_of_one_IPv6_slash_64_count_as_one_for_the_ids_they_hold_and_the_new_ids_they_add(TicketMode mode)
    {
        // Loopback has one IPv6 address: the relay is asked in process, as if from the addresses of two /64s.
        using var rig = new RelayRig(Defaults(mode) with { InProcess = true, NewIdsPerSecondPerIp = 0 });
        var reply = new byte[70_000];
        // The suffix i % 7 + 1 spreads the ids over seven host addresses, so id 1 comes from ::2
        // and id 7 from ::1. Were the addresses counted singly, all 20 ids would get in.
        int Admitted(string prefix, int first, int count) => Enumerable.Range(first, count).Count(i =>
            rig.Movement.Answer(Encoding.UTF8.GetBytes(Record(i, 0)), From(prefix + (i % 7 + 1).ToString("x")), reply) > 0);

        Assert.Equal(4, Admitted("2001:db8:1:2::", 1, 20));
        // The aaaa group lies past the first 64 bits, so 2001:db8:1:3 is the network that counts,
        // and it gets four ids of its own.
        Assert.Equal(4, Admitted("2001:db8:1:3:aaaa::", 100, 20));
        Assert.Equal(8, rig.Movement.RosterCount);

        using var rated = new RelayRig(Defaults(mode) with { InProcess = true, IdsPerAddress = 0, NewIdsPerSecondPerIp = 5 });
        // Forty ids from forty addresses of one /64 share a single allowance of five a second; the
        // range leaves room for one more.
        int added = Enumerable.Range(1, 40).Count(i =>
            rated.Movement.Answer(Encoding.UTF8.GetBytes(Record(i, 0)), From("2001:db8:9:9::" + i.ToString("x")), reply) > 0);
        Assert.InRange(added, 5, 6);
    }

    [Theory]
    [InlineData(TicketMode.Require)]
    [InlineData(TicketMode.Off)]
    public void A_full_roster_refuses_new_ids_and_never_the_ones_it_holds(TicketMode mode)
    {
        using var log = new LogTap();
        using var rig = new RelayRig(Defaults(mode) with { MaxPlayers = 3, IdsPerAddress = 0, NewIdsPerSecondPerIp = 0 });
        using var peer = new Peer(rig.MovementPort);
        for (int id = 1; id <= 3; id++) Assert.NotNull(peer.Exchange(Record(id, 0)));

        Assert.Null(peer.Exchange(Record(4, 0), 500));
        Assert.NotNull(peer.Exchange(Record(1, 1)));
        Assert.Equal(3, rig.Movement.RosterCount);
        Assert.Contains(log.Lines, l => l.StartsWith("ServerMvt#New ids refused, the roster is full (Relay:MaxPlayers): ", StringComparison.Ordinal));
        Assert.Equal(3000 + 300 + 16, new RelaySettings().MaxPlayersOrDefault);
    }

    private static SocketAddress From(string address) => new IPEndPoint(IPAddress.Parse(address), 40000).Serialize();
}
