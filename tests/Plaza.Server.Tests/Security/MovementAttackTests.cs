/*
 * Plays hostile, outdated and returning clients against the movement relay over real loopback
 * sockets and checks who gets an answer. Each test builds a RelayRig from SecureRelay.Defaults,
 * where a null mode leaves the default ticket setting in place with a key, and sends records
 * through Peer sockets. A null from Exchange means no answer came, so refusals are seen as silence
 * and then confirmed through fault counters, the roster count or the log. Tests that put many
 * players on one address lift both address limits first.
 */
using System.Diagnostics;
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

        // Silence can only be shown by waiting it out, so the refused case gets a shorter wait,
        // while the answered case may take up to two seconds on a slow machine.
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
        // Sequence 0 was used before the restart, so the returning players start at 1, and each
        // round sends a higher number than the last.
        int seq = 1;
        while (clock.Elapsed < TimeSpan.FromSeconds(3) && answeredAt.Any(a => a is null))
        {
            for (int i = 0; i < 10; i++)
            {
                // A wait of 20 ms keeps a round of ten unanswered players to about 200 ms, so
                // nobody's retry is held up long by the others. Players already answered are
                // skipped.
                if (answeredAt[i] is null && after[i].Exchange(Record(i + 1, seq), 20) is not null) answeredAt[i] = clock.Elapsed;
            }
            seq++;
        }
        after.ForEach(p => p.Dispose());

        // A player who was never answered is still null here, fails the pattern and so fails the
        // test.
        Assert.All(answeredAt, a => Assert.True(a is { } t && t < TimeSpan.FromSeconds(2), "answered after " + a));
    }

    [Fact]
    public void A_ticket_whose_expiry_lies_further_ahead_than_the_relay_allows_is_refused()
    {
        using var log = new LogTap();
        using var rig = new RelayRig(Defaults());
        using var peer = new Peer(rig.MovementPort);

        Assert.Null(peer.Exchange("7;0;0;0;0;0;0;0;0;**" + Ticket(7, 3600), 500));
        // Ticket adds the current time to its argument, so taking it off first puts the expiry at
        // 9,999,999,999 itself.
        Assert.Null(peer.Exchange("8;0;0;0;0;0;0;0;0;**" + Ticket(8, 9_999_999_999 - DateTimeOffset.UtcNow.ToUnixTimeSeconds()), 500));
        // The 600-second ticket is the counterpart: it shows that the two refusals come from the
        // distance of the expiry and not from the form of the record.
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
        // Prove uses one or two sequence numbers per player, depending on whether a token comes
        // back, so the counter is passed by reference and runs on across all 40 ids.
        for (int id = 100; id < 140; id++) Prove(players, id, ref seq);
        using var attacker = new Peer(rig.MovementPort, "127.0.0.5");
        long sent = 0, back = 0;
        // The sequence stays at three digits from 100 to 299, which with the ten-digit id keeps
        // every record at 31 bytes. That makes 200 records and 6,200 bytes sent.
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

        // With tickets required the ticketless records draw nothing at all. With prefer the
        // replies must come to more than three times the 6,200 bytes sent, that is over 18,600.
        if (mode is null) Assert.Equal(0, back);
        else Assert.True(factor > 3, "prefer still answers a ticketless record with the roster, as documented");
    }
}
