/*
 * Checks which region holds a relay host when two regions' keys report it, and when that hold
 * lapses. One test runs per storage against the service that SeatingService starts with a Seatland
 * and an Oldland key. ReportAsync makes the claims, and TicketAsync shows which region's key signs
 * for the host. The steps depend on each other: the first report creates the row that later steps
 * refuse, age and finally hand over.
 */
using System.Text;
using Plaza.Protocol.Tickets;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Relays;

/// <summary>A relay host belongs to the region whose key reported it: another region's key cannot take it over.</summary>
public sealed class RegionHoldTests(SeatingService fixture) : IClassFixture<SeatingService>
{
    /// <summary>
    /// No region is posted; the service can tell it only from the key.
    /// </summary>
    private static Task<Reply> ReportAsync(RunningService service, string host, string key) =>
        service.PostAsync("/tarnel/sqlserver.php?tick=" + Player.NewTick(), ("version", Player.Version), ("useronline", "1"),
            ("host", host), ("key", key));

    /// <summary>
    /// The reply ends in a '*' that is not part of the ticket, so it is cut off before validation.
    /// </summary>
    private static async Task<string> TicketAsync(RunningService service, string localId, string host) =>
        (await service.PostAsync("/tarnel/ticket.php?tick=" + Player.NewTick(), ("localid", localId), ("version", Player.Version),
            ("server", host))).Text.TrimEnd('*');

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Another_regions_key_is_refused_and_counted_until_the_host_has_been_silent_for_a_day(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        string host = "held-" + Guid.NewGuid().ToString("N") + ".example.org";
        var player = new Player(service);
        await player.RefreshAsync();
        // Read first, so that the test checks a rise of one and not an absolute count.
        double before = (await service.MetricsAsync()).Value("plaza_relay_reports_total", ("result", "other_region"));

        Assert.Equal(200, (await ReportAsync(service, host, SeatingService.RelayKey)).Status);
        Reply taken = await ReportAsync(service, host, SeatingService.OldRelayKey);

        Assert.Equal(403, taken.Status);
        Assert.Equal(before + 1, (await service.MetricsAsync()).Value("plaza_relay_reports_total", ("result", "other_region")));
        Assert.Equal("Seatland", await service.ScalarAsync("SELECT region FROM relay_reports WHERE host = @h", ("@h", host)));
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        byte[] ticket = Encoding.ASCII.GetBytes(await TicketAsync(service, player.LocalId, host));
        Assert.True(PlayerTicket.IsValid(Encoding.UTF8.GetBytes(SeatingService.RelayKey), player.Id, ticket, now));
        Assert.False(PlayerTicket.IsValid(Encoding.UTF8.GetBytes(SeatingService.OldRelayKey), player.Id, ticket, now));

        // Silent for just under a day: still held. Past a day: the host may move to the other region.
        await service.ExecuteAsync("UPDATE relay_reports SET seen = seen - 86300000 WHERE host = @h", ("@h", host));
        // 86,300 seconds is 100 short of a day. This refusal must leave the seen time alone: the
        // next update adds 200 seconds, reaching 86,500 only if the first shift still stands.
        Assert.Equal(403, (await ReportAsync(service, host, SeatingService.OldRelayKey)).Status);
        await service.ExecuteAsync("UPDATE relay_reports SET seen = seen - 200000 WHERE host = @h", ("@h", host));
        Assert.Equal(200, (await ReportAsync(service, host, SeatingService.OldRelayKey)).Status);
        Assert.Equal("Oldland", await service.ScalarAsync("SELECT region FROM relay_reports WHERE host = @h", ("@h", host)));
    }
}
