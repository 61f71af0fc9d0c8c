/*
 * Checks how the movement relay treats a missing, expired, foreign or outlived ticket. Each test
 * starts a RelayRig with the key from Strangers, sends records for an id and reads acceptance from
 * whether a reply comes back. The last test moves the rig's clock by hand, so its steps must stay
 * in order.
 */
using System.Globalization;
using Plaza.Game.Tests.Relay;
using Plaza.Server.Relay;
using System.Text;
using Plaza.Protocol.Tickets;
using static Plaza.Server.Tests.Security.Strangers;

namespace Plaza.Server.Tests.Security;

/// <summary>The tickets a movement relay checks: none, expired, foreign, and the clock running past one.</summary>
public sealed class TicketCheckTests
{
    /// <summary>
    /// Keeps the address token between the observer's turns; xUnit makes a new instance of the
    /// class for each test case, so no token carries over.
    /// </summary>
    private readonly StrangerObserver watch = new();

    [Theory]
    [InlineData(TicketMode.Off, true)]
    [InlineData(TicketMode.Prefer, true)]
    [InlineData(TicketMode.Require, false)]
    public void A_client_without_a_ticket_plays_unless_tickets_are_required(TicketMode mode, bool plays)
    {
        using var rig = new RelayRig(Guarded(mode));
        using var old = new Peer(rig.MovementPort);
        using var ticketed = new Peer(rig.MovementPort, "127.0.0.3");
        // This first turn fetches the address token. The second turn brings it back, and only then
        // does the reply show other players.
        watch.Observe(ticketed, 1);

        // The record as clients before tickets wrote it.
        string? reply = old.Exchange("5021;0;12346;500;-7250;90;0;0;42;**", 500);
        string? seen = watch.Observe(ticketed, 2);

        Assert.Equal(plays, reply is not null);
        // The reply starts with the record's own sequence number, 42, followed by the sender's
        // entry and the observer's.
        if (plays) Assert.Equal("42#1;5021;0;12346;500;-7250;90;0;0;;#1;815;0;0;0;0;90;0;0;;#*", reply);
        // XOf gives null for a player missing from the reply, and null == 12346 is false, which is
        // what Require expects.
        Assert.Equal(plays, XOf(seen, 5021) == 12346);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void An_expired_or_foreign_ticket_counts_as_none(int which)
    {
        using var rig = new RelayRig(Guarded(TicketMode.Require));
        using var peer = new Peer(rig.MovementPort);
        // Case 1 has the right key but ran out a second ago; case 0 has ten minutes left but is
        // made with another key. Each is wrong in one respect only.
        string ticket = which == 1
            ? PlayerTicket.Create(Encoding.UTF8.GetBytes(Key), Victim, DateTimeOffset.UtcNow.AddSeconds(-1).ToUnixTimeSeconds())
            : PlayerTicket.Create("another-region"u8, Victim, DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds());

        Assert.Null(peer.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 1, 1000, ticket), 500));
        // The same socket and id are accepted with a good ticket, so the silence before was due to
        // the ticket.
        Assert.NotNull(peer.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 2, 1000, Ticket(Victim))));
    }

    [Fact]
    public void A_ticket_stops_counting_once_the_relay_clock_passes_its_expiry()
    {
        using var rig = new RelayRig(Guarded(TicketMode.Require));
        using var owner = new Peer(rig.MovementPort);
        using var other = new Peer(rig.MovementPort, "127.0.0.3");
        // The expiry is taken from the rig's clock, since that is the clock PassTime moves.
        string ticket = PlayerTicket.Create(Encoding.UTF8.GetBytes(Key), Victim, rig.Clock.GetUtcNow().ToUnixTimeSeconds() + 30);
        string id = Victim.ToString(CultureInfo.InvariantCulture);
        Assert.NotNull(owner.Exchange(Record(id, 1, 1000, ticket)));

        rig.PassTime(TimeSpan.FromSeconds(29));
        Assert.NotNull(owner.Exchange(Record(id, 2, 1000, ticket)));

        // Now 31 seconds have passed of the ticket's 30; the step before stopped at 29, one second
        // short of the expiry.
        rig.PassTime(TimeSpan.FromSeconds(2));
        // From its owner, whose ticket's MAC is not checked again, as from an address the entry is new to.
        Assert.Null(owner.Exchange(Record(id, 3, 1000, ticket), 300));
        // Lets the owner's entry go quiet for over a second, so that the id is free to move to
        // another address and the next refusal is down to the ticket.
        rig.Advance(1.25f);
        Assert.Null(other.Exchange(Record(id, 4, 1000, ticket), 300));
        Assert.NotNull(other.Exchange(Record(id, 5, 1000, Ticket(Victim))));
    }
}
