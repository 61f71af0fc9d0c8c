/*
 * Posts relay reports and checks which are refused, which are stored and which the status text
 * shows. The tests of this class share one service and database per storage, so hosts that get
 * stored have random names and each check looks only at its own host. ReportAsync sends a report
 * with or without a key, and StatusAsync reads the list that players would get. Refusals are also
 * checked in the table, because the list leaves out old reports.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Relays;

public sealed class RelayTests(DefaultService fixture) : IClassFixture<DefaultService>
{
    /// <summary>
    /// A null key leaves the field out, while an empty one is sent as an empty field; the service
    /// must refuse both.
    /// </summary>
    private static Task<Reply> ReportAsync(RunningService service, string host, string online, string? key)
    {
        var fields = new List<(string, string)> { ("version", Player.Version), ("useronline", online), ("host", host) };
        if (key is not null) fields.Add(("key", key));
        return service.PostAsync("/tarnel/sqlserver.php?tick=9", [.. fields]);
    }

    private static async Task<string> StatusAsync(RunningService service) =>
        (await service.PostAsync("/tarnel/infoservers.php?tick=3", ("localid", "d"), ("version", Player.Version))).Text;

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Report_needs_a_relay_key(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        string host = "keyless-" + Guid.NewGuid().ToString("N") + ".example.org";

        // The near misses show that the whole key must match, case included. The last report has
        // neither a key nor a valid count and must still give 403, not 400: the key is judged
        // before the fields.
        Reply[] refused =
        [
            await ReportAsync(service, host, "5", null),
            await ReportAsync(service, host, "5", ""),
            await ReportAsync(service, host, "5", DefaultService.RelayKey + "2"),
            await ReportAsync(service, host, "5", DefaultService.RelayKey.ToUpperInvariant()),
            await ReportAsync(service, host, "not a number", null),
        ];

        Assert.All(refused, r => Assert.Equal(403, r.Status));
        Assert.DoesNotContain(host, await StatusAsync(service), StringComparison.Ordinal);
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM relay_reports WHERE host = @h", ("@h", host)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Status_lists_the_latest_report_of_each_relay_heard_from_in_ten_seconds(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        string live = "live-" + Guid.NewGuid().ToString("N") + ".example.org";
        string gone = "gone-" + Guid.NewGuid().ToString("N") + ".example.org";

        Assert.Equal(200, (await ReportAsync(service, live, "3", DefaultService.RelayKey)).Status);
        // The second report must replace the first, so the list shows 4 players, not 3 and not 7.
        Assert.Equal(200, (await ReportAsync(service, live, "4", DefaultService.RelayKey)).Status);
        Assert.Equal(200, (await ReportAsync(service, gone, "9", DefaultService.RelayKey)).Status);
        // The seen column is in milliseconds, so this puts the report half a second past the
        // ten-second limit without waiting.
        await service.ExecuteAsync("UPDATE relay_reports SET seen = seen - 10500 WHERE host = @h", ("@h", gone));
        string status = await StatusAsync(service);

        // An entry is fields joined by ';' and closed by '#', and a '*' ends the whole list.
        Assert.Contains("Paris;4;20210223;" + live + "#", status, StringComparison.Ordinal);
        Assert.DoesNotContain(gone, status, StringComparison.Ordinal);
        Assert.EndsWith("#*", status, StringComparison.Ordinal);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Keyed_report_with_bad_fields_is_refused(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        // The characters ';', '#' and '*' are the status text's own separators, so a host holding
        // one would break the list for its readers. The last name has 254 characters, one more
        // than DNS allows.
        string[] badHosts = ["", "a;b", "a#b", "a*b", "a b", "a\nb", new string('h', 254)];

        foreach (string host in badHosts)
        {
            Assert.Equal(400, (await ReportAsync(service, host, "1", DefaultService.RelayKey)).Status);
        }
        // Key and host are good here, so only the count can cause the refusal. The fixed host name
        // works because no other test in this class reports it.
        Assert.Equal(400, (await ReportAsync(service, "ok.example.org", "many", DefaultService.RelayKey)).Status);
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM relay_reports WHERE host = 'ok.example.org'"));
    }
}
