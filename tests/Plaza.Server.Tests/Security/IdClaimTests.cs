using System.Globalization;
using Plaza.Game.Tests.Relay;
using Plaza.Server.Relay;
using static Plaza.Server.Tests.Security.Strangers;

namespace Plaza.Server.Tests.Security;

/// <summary>Strangers on other addresses who claim a player's id on the movement relay, with tickets and without.</summary>
public sealed class IdClaimTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private readonly StrangerObserver watch = new();

    /// <summary>
    /// The victim (at x 1000) and the attacker (claiming the victim's id, at x 9000) take turns for 60 rounds;
    /// the share of the observer's replies that show the victim where the victim is.
    /// </summary>
    private (double Truthful, int AttackerAnswered) Contest(RelayRig rig, string victimTicket, string attackerTicket, bool victimFirst = true)
    {
        using var victim = new Peer(rig.MovementPort);
        using var attacker = new Peer(rig.MovementPort, "127.0.0.2");
        using var observer = new Peer(rig.MovementPort, "127.0.0.3");
        int answered = 0, truthful = 0;
        string id = Victim.ToString(CultureInfo.InvariantCulture);
        // The observer's first reply, before its address is proven, carries only itself.
        watch.Observe(observer, 0);
        if (!victimFirst && attacker.Exchange(Record(id, 0, 9000, attackerTicket), 500) is not null) answered++;
        for (int i = 1; i <= 60; i++)
        {
            // The relay takes datagrams in order of arrival, so the victim's record comes before the attacker's
            // whether or not it is answered; its replies are not looked at.
            victim.Send(Record(id, i, 1000, victimTicket));
            // Three forged records for each of the victim's: the 300-a-second flood of the issue against 100.
            for (int k = 0; k < 3; k++) attacker.Send(Record(id, i * 3 + k, 9000, attackerTicket));
            if (XOf(watch.Observe(observer, i), Victim) == 1000) truthful++;
        }
        while (attacker.Receive(300) is not null) answered++;
        output.WriteLine($"observer saw the victim where it is in {truthful} of 60 replies; {answered} of the attacker's 180 records answered");
        return (truthful / 60.0, answered);
    }

    [Theory]
    [InlineData(TicketMode.Off, false, false)]
    [InlineData(TicketMode.Prefer, false, false)]
    [InlineData(TicketMode.Prefer, true, false)]
    [InlineData(TicketMode.Prefer, true, true)]
    [InlineData(TicketMode.Require, true, false)]
    [InlineData(TicketMode.Require, true, true)]
    public void Another_address_with_the_victims_id_is_never_shown(TicketMode mode, bool victimHasTicket, bool attackerReplaysIt)
    {
        using var rig = new RelayRig(Guarded(mode));
        string ticket = victimHasTicket ? Ticket(Victim) : "";

        (double truthful, int answered) = Contest(rig, ticket, attackerReplaysIt ? ticket : "");

        Assert.Equal(1.0, truthful);
        Assert.Equal(0, answered);
    }

    [Theory]
    [InlineData(TicketMode.Prefer, 1.0)]
    [InlineData(TicketMode.Require, 1.0)]
    public void A_ticket_takes_the_id_back_from_a_stranger_who_claimed_it_first(TicketMode mode, double expected)
    {
        using var rig = new RelayRig(Guarded(mode));

        (double truthful, int answered) = Contest(rig, Ticket(Victim), "", victimFirst: false);

        Assert.Equal(expected, truthful);
        // With prefer the stranger's first record made the entry; none of the records after the ticket came was answered.
        Assert.Equal(mode == TicketMode.Prefer ? 1 : 0, answered);
    }

    [Fact]
    public void Without_tickets_a_stranger_who_claims_an_id_first_holds_it_until_it_goes_quiet()
    {
        using var rig = new RelayRig(Guarded(TicketMode.Off));

        (double truthful, _) = Contest(rig, "", "", victimFirst: false);
        using var victim = new Peer(rig.MovementPort);
        rig.Advance(1.25f);
        rig.WaitForMovementTurns(2);
        string? after = victim.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 99, 1000));

        // The stranger kept sending, so it held the id; once quiet for a second the victim gets it.
        Assert.Equal(0.0, truthful);
        Assert.Equal(1000, XOf(after, Victim));
    }
}
