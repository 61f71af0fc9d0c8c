/*
 * Asks a running service for relay tickets over HTTP and judges the answers by status, by reply
 * text and with PlayerTicket.IsValid. A test first has ReportedHostAsync announce a fresh relay
 * host, because a ticket request must name a server that the service knows, and then posts the
 * request through TicketAsync.
 */
using System.Text;
using Plaza.Protocol.Tickets;
using Plaza.WebService.Hosting;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Limits;

/// <summary>The relay ticket: only the owning device gets it, and it proves one id to one region's relay for a while.</summary>
public sealed class TicketTests(GuardedService fixture) : IClassFixture<GuardedService>
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes(GuardedService.RelayKey);

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task The_owner_gets_a_ticket_that_the_region_key_checks_for_its_id_only(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        string host = await ReportedHostAsync(service);
        var owner = new Player(service);
        await owner.RefreshAsync();
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Reply reply = await TicketAsync(service, owner.LocalId, host);
        // The reply closes with a '*' that is not part of the ticket, so it comes off before the
        // ticket is checked.
        string ticket = reply.Text.TrimEnd('*');
        byte[] text = Encoding.ASCII.GetBytes(ticket);
        // The digits before the first dot are the expiry in Unix seconds.
        long expiry = long.Parse(ticket[..ticket.IndexOf('.', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(200, reply.Status);
        Assert.EndsWith("*", reply.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(ticket, c => c is ';' or '*' or '#');
        // The clock was read before the request, so the 60 seconds either way absorb the time the
        // call takes.
        Assert.InRange(expiry - now, ServiceSettings.DefaultTicketSeconds - 60, ServiceSettings.DefaultTicketSeconds + 60);
        Assert.True(PlayerTicket.IsValid(Key, owner.Id, text, now));
        Assert.False(PlayerTicket.IsValid(Key, owner.Id + 1, text, now));
        Assert.False(PlayerTicket.IsValid("another-key"u8, owner.Id, text, now));
        // With the current time equal to the expiry the ticket is already refused, so its last
        // valid second is expiry - 1.
        Assert.False(PlayerTicket.IsValid(Key, owner.Id, text, expiry));
        // Swaps the last character for one that surely differs: 'A' becomes 'B', and anything else
        // becomes 'A'.
        Assert.False(PlayerTicket.IsValid(Key, owner.Id, Encoding.ASCII.GetBytes(ticket[..^1] + (ticket[^1] == 'A' ? 'B' : 'A')), now));
        // Puts the expiry one second later and keeps the rest, which shows that a holder cannot
        // prolong a ticket by editing its number.
        Assert.False(PlayerTicket.IsValid(Key, owner.Id, Encoding.ASCII.GetBytes((expiry + 1) + ticket[ticket.IndexOf('.', StringComparison.Ordinal)..]), now));
    }

    [Fact]
    public async Task Strangers_and_unknown_relays_get_no_ticket()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        string host = await ReportedHostAsync(service);

        Reply stranger = await TicketAsync(service, "device-" + Guid.NewGuid().ToString("N"), host);
        var owner = new Player(service);
        await owner.RefreshAsync();
        Reply unknownRelay = await TicketAsync(service, owner.LocalId, "nowhere.example.org");
        Reply named = await TicketAsync(service, owner.LocalId, GuardedService.NamedServer);

        Assert.Equal(404, stranger.Status);
        Assert.Equal(404, unknownRelay.Status);
        // A server named for chat has no relay key of its own.
        Assert.Equal(404, named.Status);
        Assert.All([stranger, unknownRelay, named], r => Assert.DoesNotContain("*", r.Text, StringComparison.Ordinal));
    }

    private static async Task<string> ReportedHostAsync(RunningService service)
    {
        // A new name for each call keeps hosts apart on the service that the tests of this class
        // share.
        string host = "relay-" + Guid.NewGuid().ToString("N") + ".example.org";
        Reply report = await service.PostAsync("/tarnel/sqlserver.php?tick=1", ("version", Player.Version), ("useronline", "1"),
            ("host", host), ("key", GuardedService.RelayKey));
        // Checked here so that a refused report does not surface later as a puzzling 404 from the
        // ticket call.
        Assert.Equal(200, report.Status);
        return host;
    }

    private static Task<Reply> TicketAsync(RunningService service, string localId, string host) =>
        service.PostAsync("/tarnel/ticket.php?tick=" + Player.NewTick(), ("localid", localId), ("version", Player.Version), ("server", host));
}
