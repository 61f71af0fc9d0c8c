/*
 * Checks how much a ticketed address can draw from the relay before it proves that it receives
 * replies there, and how long that proof lasts. Both tests fill the roster with 50 players from
 * another address, so a full reply, 51 with the player itself, stands out from the short one given
 * without proof. The relay hands out a token in its reply, and the client returns it after its
 * ticket, separated by a star.
 */
using System.Globalization;
using Plaza.Game.Tests.Relay;
using Plaza.Server.Relay;
using static Plaza.Server.Tests.Security.Strangers;

namespace Plaza.Server.Tests.Security;

/// <summary>The address token of ticketed players: what an address gets until it brings its token back, and for how long a token counts.</summary>
public sealed class AddressTokenTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void A_ticketed_address_gets_at_most_three_times_its_record_until_it_brings_back_its_token()
    {
        using var rig = new RelayRig(Guarded(TicketMode.Prefer));
        using var crowd = new Peer(rig.MovementPort, "127.0.0.4");
        for (int i = 0; i < 50; i++) crowd.Exchange(Record((2000 + i).ToString(CultureInfo.InvariantCulture), 0, i * 100));
        using var ticketed = new Peer(rig.MovementPort);
        using var old = new Peer(rig.MovementPort, "127.0.0.5");
        string ticket = Ticket(Victim);
        string first = Record(Victim.ToString(CultureInfo.InvariantCulture), 1, 1000, ticket);

        string? unproven = ticketed.Exchange(first);
        // A made-up token is not refused with silence: it counts as none, and the reply stays
        // within three times the record.
        string? forged = ticketed.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 2, 1000, ticket + "*AAAAAAAAAAAA"));
        string? proven = ticketed.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 3, 1000, ticket + "*" + TokenIn(unproven)));
        // This record carries no ticket, which the Prefer mode still serves.
        string oldRecord = Record("6000", 1, 0);
        string? oldReply = old.Exchange(oldRecord);

        output.WriteLine($"ticketed, unproven: {first.Length} B drew {unproven!.Length} B; proven: {proven!.Length} B; " +
            $"without a ticket: {oldRecord.Length} B drew {oldReply!.Length} B");
        Assert.InRange(unproven.Length, 1, 3 * first.Length);
        Assert.Equal(1000, XOf(unproven, Victim));
        Assert.NotNull(TokenIn(unproven));
        Assert.InRange(forged!.Length, 1, 3 * first.Length);
        // Roster entries are separated by '#' and those of players start with "1;": 50 from the
        // crowd and the player's own.
        Assert.True(proven.Split('#').Count(p => p.StartsWith("1;", StringComparison.Ordinal)) >= 51, proven);
        Assert.Equal(TokenIn(unproven), TokenIn(proven));
        // What clients before tickets get: the whole reply, within the per-address budget only.
        Assert.True(oldReply.Length > 10 * oldRecord.Length);
    }

    [Fact]
    public void A_token_counts_in_its_minute_and_the_next_and_then_no_more()
    {
        using var rig = new RelayRig(Guarded(TicketMode.Prefer));
        using var crowd = new Peer(rig.MovementPort, "127.0.0.4");
        for (int i = 0; i < 50; i++) crowd.Exchange(Record((2000 + i).ToString(CultureInfo.InvariantCulture), 0, i * 100));
        using var player = new Peer(rig.MovementPort);
        string ticket = Ticket(Victim);
        int seq = 0;
        // Each call raises the sequence number, so no record repeats an earlier one; null sends
        // the ticket without a token.
        string Send(string? token) =>
            player.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), ++seq, 1000, ticket + (token is null ? "" : "*" + token)))!;
        static int Players(string reply) => reply.Split('#').Count(p => p.StartsWith("1;", StringComparison.Ordinal));
        string first = TokenIn(Send(null))!;
        Assert.Equal(51, Players(Send(first)));

        rig.PassTime(TimeSpan.FromSeconds(60));
        // One minute on, the first token still draws the full reply, and that reply already
        // carries its successor.
        string next = Send(first);
        string second = TokenIn(next)!;

        Assert.Equal(51, Players(next));
        Assert.NotEqual(first, second);

        rig.PassTime(TimeSpan.FromSeconds(60));
        // Two minutes on, the first token has lapsed, while the second, one minute old, still
        // counts in the last assertion.
        string late = Send(first);

        // Unproven again: the echo, the new minute's token and the player's own record.
        Assert.Equal(1, Players(late));
        Assert.NotEqual(second, TokenIn(late));
        Assert.Equal(51, Players(Send(second)));
    }
}
