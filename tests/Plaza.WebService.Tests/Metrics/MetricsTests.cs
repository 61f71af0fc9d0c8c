/*
 * Compares two readings of the metrics, taken before and after a fixed series of purchases,
 * credits, chat lines and relay reports. Delta subtracts the first from the second, because the
 * counters belong to a service shared by the class and may not start at zero. A second test checks
 * that a forwarded request is refused the metrics while a direct one gets them.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Metrics;

public sealed class MetricsTests(DefaultService fixture) : IClassFixture<DefaultService>
{
    /// <summary>
    /// The order must match the expected counts in the test, where credit comes first with 2.
    /// </summary>
    private static readonly string[] Outcomes = ["credit", "purchase", "refused-too-soon", "refused-value", "refused-coins", "repost"];

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Metrics_count_requests_purse_outcomes_chat_lines_and_relay_reports(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        var player = new Player(service);
        await player.RefreshAsync();
        PrometheusText before = await service.MetricsAsync();

        // Each outcome once, except credits (twice); the balance goes 0, 1, 21, 1.
        Assert.Equal("1*", (await player.CreditAsync(1)).Text);
        // The same credit again at once is refused as too soon, so the balance stays at 1.
        Assert.Equal("1*", (await player.CreditAsync(1)).Text);
        // 7 is not a value that can be credited; the reply is again the unchanged balance.
        Assert.Equal("1*", (await player.CreditAsync(7)).Text);
        // A shirt costs 20 and the balance is 1, so this counts as refused for lack of coins.
        Assert.Equal("1*", (await player.BuyAsync("shirt", 2)).Text);
        Assert.Equal("21*", (await player.CreditAsync(20)).Text);
        Assert.Equal("1*", (await player.BuyAsync("shirt", 2, tick: "777")).Text);
        // The repeated tick marks this as the same purchase sent twice: it gets the same answer,
        // is not charged again and counts as a repost.
        Assert.Equal("1*", (await player.BuyAsync("shirt", 2, tick: "777")).Text);
        string server = "metrics-" + Guid.NewGuid().ToString("N");
        await player.ChatAsync(server, "hello");
        // The line carries another device's id, which makes it the one refused chat line.
        await player.ChatAsync(server, "not me", localId: "someone-else");
        Assert.Equal(200, (await ReportAsync(service, DefaultService.RelayKey)).Status);
        Assert.Equal(403, (await ReportAsync(service, "wrong-key")).Status);
        // Request counts are taken once a reply has gone out, so the last one may trail it by a moment.
        PrometheusText after = await service.MetricsAsync();
        // The refused report was the last request sent, so its count is the one to wait for. After
        // 10 seconds the loop gives up and the assertions below fail on the last reading.
        for (var clock = System.Diagnostics.Stopwatch.StartNew();
             Delta(before, after, "http_requests_received_total", ("endpoint", "/tarnel/sqlserver.php"), ("code", "403")) < 1 &&
             clock.Elapsed < TimeSpan.FromSeconds(10);)
        {
            after = await service.MetricsAsync();
        }

        double[] purse = [.. Outcomes.Select(o => Delta(before, after, "plaza_purse_operations_total", ("outcome", o)))];
        Assert.Equal([2, 1, 1, 1, 1, 1], purse);
        Assert.Equal(1, Delta(before, after, "plaza_chat_lines_total", ("result", "stored")));
        Assert.Equal(1, Delta(before, after, "plaza_chat_lines_total", ("result", "refused")));
        Assert.Equal(1, Delta(before, after, "plaza_relay_reports_total", ("result", "accepted")));
        Assert.Equal(1, Delta(before, after, "plaza_relay_reports_total", ("result", "refused")));
        // Four credits and three purchases all go to this endpoint, and refused ones answer 200
        // too, which makes seven.
        Assert.Equal(7, Delta(before, after, "http_requests_received_total", ("endpoint", "/tarnel/buy.php"), ("code", "200")));
        Assert.Equal(1, Delta(before, after, "http_requests_received_total", ("endpoint", "/tarnel/sqlserver.php"), ("code", "403")));
        Assert.Equal(7, Delta(before, after, "http_request_duration_seconds_count", ("endpoint", "/tarnel/buy.php")));
        // Credits, purchases, the stored line and the accepted report each commit at least once.
        Assert.True(Delta(before, after, "plaza_writer_commit_seconds_count") >= 1);
        // The depth is a current value that rises and falls, so it is checked against a range and
        // not as a difference.
        Assert.InRange(after.Value("plaza_writer_queue_depth"), 0, 1000);
        Assert.Equal("histogram", after.Types["plaza_writer_commit_seconds"]);
        Assert.Equal("counter", after.Types["plaza_purse_operations_total"]);
    }

    [Fact]
    public async Task Forwarded_request_is_refused_without_known_proxies()
    {
        // Both requests come over the same kind of local connection; only the header differs, so
        // it alone explains the 403.
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);

        // A proxy on loopback would otherwise open the metrics to whoever it forwards.
        (int status, _) = await service.GetMetricsAsync(forwardedFor: "203.0.113.7");
        (int direct, _) = await service.GetMetricsAsync();

        Assert.Equal(403, status);
        Assert.Equal(200, direct);
    }

    private static Task<Reply> ReportAsync(RunningService service, string key) => service.PostAsync("/tarnel/sqlserver.php?tick=4",
        ("version", Player.Version), ("useronline", "2"), ("host", "metrics.example.org"), ("key", key));

    /// <summary>
    /// Adds up the series that match the given labels in each reading, so labels left out are
    /// summed over.
    /// </summary>
    private static double Delta(PrometheusText before, PrometheusText after, string name, params (string, string)[] labels) =>
        after.Sum(name, labels) - before.Sum(name, labels);
}
