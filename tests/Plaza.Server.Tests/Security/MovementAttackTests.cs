using System.Diagnostics;
using System.Net;
using System.Text;
using Plaza.Game.Tests;
using Plaza.Game.Tests.Relay;
using Plaza.Server.Relay;
using Xunit.Abstractions;
using static Plaza.Server.Tests.Security.SecureRelay;

namespace Plaza.Server.Tests.Security;

/// <summary>The relay-side rows of the attack table on the movement relay, on real sockets, in each ticket mode.</summary>
public sealed class MovementAttackTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(null, false)]               // the shipped default with a key: require
    [InlineData(TicketMode.Require, false)]
    [InlineData(TicketMode.Prefer, true)]
    [InlineData(TicketMode.Off, true)]      // no key: local play, on loopback only
    public void An_offline_account_or_an_old_client_without_a_ticket_plays_only_where_tickets_are_not_required(TicketMode? mode, bool plays)
    {
        using var log = new LogTap();
        using var rig = new RelayRig(Defaults(mode));
        using var player = new Peer(rig.MovementPort);

        string? reply = player.Exchange(Record(31, 0, ticketed: false), plays ? 2000 : 600);

        Assert.Equal(plays, reply is not null);
        Assert.Equal(plays ? 1 : 0, rig.Movement.RosterCount);
        bool logged = log.Lines.Any(l => l.StartsWith("ServerMvt#Records without a valid ticket refused (Relay:Tickets=require", StringComparison.Ordinal));
        Assert.Equal(!plays, logged);
        // The player's own client, with its ticket, plays in every mode.
        Assert.NotNull(player.Exchange(Record(32, 1)));
    }

    [Fact]
    public void An_old_client_refused_for_want_of_a_ticket_does_not_spend_the_new_ids_of_its_address()
    {
        using var rig = new RelayRig(Defaults());
        using var old = new Peer(rig.MovementPort);
        using var neighbour = new Peer(rig.MovementPort);
        // Behind one NAT address: the old client keeps sending, refused each time.
        for (int i = 0; i < 50; i++) Assert.Null(old.Exchange(Record(60 + i % 3, i, ticketed: false), 50));

        Assert.NotNull(neighbour.Exchange(Record(70, 0)));
        Assert.Equal(50, rig.Movement.Faults(MovementFault.NoTicket));
    }

    [Theory]
    [InlineData(TicketMode.Require)]
    [InlineData(TicketMode.Prefer)]
    [InlineData(TicketMode.Off)]
    public void One_IPv4_address_holds_at_most_four_ids_and_another_address_is_not_held_back(TicketMode mode)
    {
        using var log = new LogTap();
        using var rig = new RelayRig(Defaults(mode) with { NewIdsPerSecondPerIp = 0 });
        using var neighbour = new Peer(rig.MovementPort, "127.0.0.2");
        int answered = 0;
        for (int id = 1; id <= 10; id++)
        {
            using var port = new Peer(rig.MovementPort);
            if (port.Exchange(Record(id, 0), 400) is not null) answered++;
        }

        Assert.Equal(4, answered);
        Assert.NotNull(neighbour.Exchange(Record(50, 0)));
        // The ids it holds still play; only new ones are refused.
        Assert.Equal(5, rig.Movement.RosterCount);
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
        int Admitted(string prefix, int first, int count) => Enumerable.Range(first, count).Count(i =>
            rig.Movement.Answer(Encoding.UTF8.GetBytes(Record(i, 0)), From(prefix + (i % 7 + 1).ToString("x")), reply) > 0);

        Assert.Equal(4, Admitted("2001:db8:1:2::", 1, 20));
        Assert.Equal(4, Admitted("2001:db8:1:3:aaaa::", 100, 20));
        Assert.Equal(8, rig.Movement.RosterCount);

        using var rated = new RelayRig(Defaults(mode) with { InProcess = true, IdsPerAddress = 0, NewIdsPerSecondPerIp = 5 });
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

    [Theory]
    [InlineData(TicketMode.Require)]
    [InlineData(TicketMode.Prefer)]
    [InlineData(TicketMode.Off)]
    public void Ten_players_back_on_new_source_ports_are_answered_within_two_seconds(TicketMode mode)
    {
        using var rig = new RelayRig(Defaults(mode) with { IdsPerAddress = 0, NewIdsPerSecondPerIp = 0 }, realTime: true);
        var before = Enumerable.Range(1, 10).Select(_ => new Peer(rig.MovementPort)).ToList();
        for (int i = 0; i < 10; i++) Assert.NotNull(before[i].Exchange(Record(i + 1, 0)));
        // A restart: every one of them comes back at once from a port of its own.
        before.ForEach(p => p.Dispose());
        var after = Enumerable.Range(1, 10).Select(_ => new Peer(rig.MovementPort)).ToList();
        var clock = Stopwatch.StartNew();
        var answeredAt = new TimeSpan?[10];
        int seq = 1;
        while (clock.Elapsed < TimeSpan.FromSeconds(3) && answeredAt.Any(a => a is null))
        {
            for (int i = 0; i < 10; i++)
            {
                if (answeredAt[i] is null && after[i].Exchange(Record(i + 1, seq), 20) is not null) answeredAt[i] = clock.Elapsed;
            }
            seq++;
        }
        after.ForEach(p => p.Dispose());

        Assert.All(answeredAt, a => Assert.True(a is { } t && t < TimeSpan.FromSeconds(2), "answered after " + a));
    }

    [Fact]
    public void A_ticket_whose_expiry_lies_further_ahead_than_the_relay_allows_is_refused()
    {
        using var log = new LogTap();
        using var rig = new RelayRig(Defaults());
        using var peer = new Peer(rig.MovementPort);

        Assert.Null(peer.Exchange("7;0;0;0;0;0;0;0;0;**" + Ticket(7, 3600), 500));
        Assert.Null(peer.Exchange("8;0;0;0;0;0;0;0;0;**" + Ticket(8, 9_999_999_999 - DateTimeOffset.UtcNow.ToUnixTimeSeconds()), 500));
        Assert.NotNull(peer.Exchange("9;0;0;0;0;0;0;0;0;**" + Ticket(9, 600)));
        Assert.Equal(2, rig.Movement.Faults(MovementFault.FarTicket));
        Assert.Contains(log.Lines, l => l.StartsWith("ServerMvt#Tickets refused, their expiry lies further ahead than Relay:TicketMaxSeconds: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(TicketMode.Prefer)]
    public void A_31_byte_record_among_40_players_draws_at_most_three_times_its_size_in_the_default_mode(TicketMode? mode)
    {
        using var rig = new RelayRig(Defaults(mode) with { IdsPerAddress = 0, NewIdsPerSecondPerIp = 0 });
        using var players = new Peer(rig.MovementPort);
        int seq = 0;
        for (int id = 100; id < 140; id++) Prove(players, id, ref seq);
        using var attacker = new Peer(rig.MovementPort, "127.0.0.5");
        long sent = 0, back = 0;
        for (int i = 100; i < 300; i++)
        {
            byte[] record = Encoding.UTF8.GetBytes(Record(1_000_000_001, i, ticketed: false));
            Assert.Equal(31, record.Length);
            attacker.Send(record);
            sent += record.Length;
        }
        while (attacker.Receive(300) is { } reply) back += reply.Length;
        double factor = (double)back / sent;
        output.WriteLine("mode " + (mode?.ToString() ?? "default (require)") + ": " + back + " bytes back for " + sent + " sent, factor " + factor.ToString("0.00"));

        if (mode is null) Assert.Equal(0, back);
        else Assert.True(factor > 3, "prefer still answers a ticketless record with the roster, as documented");
    }

    private static SocketAddress From(string address) => new IPEndPoint(IPAddress.Parse(address), 40000).Serialize();
}
