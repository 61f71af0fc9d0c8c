/*
 * Checks what a running relay tells its operator, in two ways. The first test sends a counted
 * number of movement and voice datagrams and compares the relay's own /metrics page with those
 * counts. The second starts a backend that refuses the relay's key, watches the refusals in the
 * backend's metrics, and then looks at how often the relay's console mentions the setting. Both
 * read metrics through PrometheusText and poll, since counters change a little after the traffic
 * that causes them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Plaza.WebService;
using Plaza.WebService.Tests.Support;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Relay;

/// <summary>What an operator sees of a running relay host: its metrics and its report key refusals.</summary>
public sealed class RelayOperationsTests
{
    [Fact]
    public async Task Host_serves_datagram_counts_turn_times_and_sizes_as_metrics()
    {
        int port = FreePorts.UdpPair();
        // The metrics are served over TCP on a port of their own, apart from the UDP pair.
        int metricsPort = FreePorts.Tcp();
        using var host = new HostProcess("--Relay:Port=" + port, "--Relay:MetricsPort=" + metricsPort);
        Assert.True(host.WaitForLine("InitServer IPV6 : PORT " + (port + 1) + " OK"), host.Output);

        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string url = $"http://127.0.0.1:{metricsPort}/metrics";
        // A scrape before any traffic proves that the counters start at zero, so the totals below
        // can be compared exactly with what was sent.
        PrometheusText before = PrometheusText.Parse(await client.GetStringAsync(url));
        Assert.Equal(0, before.Value("plaza_relay_datagrams_total", ("relay", "movement")));
        Assert.Equal(0, before.Value("plaza_relay_roster_size"));

        using var movement = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        using var voice = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        var buffer = new byte[6000];
        // A voice block for player 9, who never polls, so it waits in the store.
        var block = new byte[5526];
        // The first eight bytes name the sender, player 5, and the next eight the recipient,
        // player 9.
        BitConverter.TryWriteBytes(block.AsSpan(0, 8), 5L);
        BitConverter.TryWriteBytes(block.AsSpan(8, 8), 9L);
        // Both count what was sent over all passes, three records and one block each: after two
        // passes they are 6 and 2. The assertions use them, so repeated passes do not upset the
        // expected totals.
        int records = 0, blocks = 0;
        PrometheusText metrics;
        do
        {
            // Roster entries and stored blocks last a second: a scrape that comes later than that on a loaded
            // machine is taken again after fresh datagrams.
            for (int i = 0; i < 3; i++, records++)
            {
                movement.SendTo(System.Text.Encoding.UTF8.GetBytes("5;0;0;0;0;0;0;0;" + records + ";**"), new IPEndPoint(IPAddress.Loopback, port));
                // Waiting for each reply keeps the datagrams from piling up and shows that the
                // record was handled; a missing reply throws after the two-second receive timeout.
                movement.Receive(buffer);
            }
            voice.SendTo(block, new IPEndPoint(IPAddress.Loopback, port + 1));
            voice.Receive(buffer);
            blocks++;
            metrics = PrometheusText.Parse(await client.GetStringAsync(url));
        }
        while (blocks < 5 && (metrics.Value("plaza_relay_roster_size") != 1 || metrics.Value("plaza_relay_voice_store_size") < 1));
        // A datagram is counted just after its reply is sent: wait for the last one.
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(10) &&
             (metrics.Value("plaza_relay_datagrams_total", ("relay", "voice")) < blocks ||
              metrics.Value("plaza_relay_turn_seconds_count", ("relay", "movement")) < records);)
        {
            // Only the scrape is repeated here. Sending more would move the totals that the loop
            // is waiting for.
            metrics = PrometheusText.Parse(await client.GetStringAsync(url));
        }

        // Equality holds because this test is the only sender to the relay's ports.
        Assert.Equal(records, metrics.Value("plaza_relay_datagrams_total", ("relay", "movement")));
        Assert.Equal(blocks, metrics.Value("plaza_relay_datagrams_total", ("relay", "voice")));
        Assert.Equal(records, metrics.Value("plaza_relay_turn_seconds_count", ("relay", "movement")));
        Assert.Equal("histogram", metrics.Types["plaza_relay_turn_seconds"]);
        // Every record came from player 5, so the roster has one entry however many were sent.
        Assert.Equal(1, metrics.Value("plaza_relay_roster_size"));
        // Blocks from earlier passes may have expired by now, so any number from one up to all
        // that were sent is right.
        Assert.InRange(metrics.Value("plaza_relay_voice_store_size"), 1, blocks);
        Assert.Equal(0, metrics.Value("plaza_relay_reply_budget_drops_total", ("relay", "movement")));
        Assert.Equal(0, metrics.Value("plaza_log_dropped_lines_total"));
    }

    /// <summary>
    /// Runs once with a wrong key and once with an empty one; the relay has to report both in the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData("a-wrong-key-of-a-usable-length-0123456789")]
    [InlineData("")]
    public async Task Host_whose_report_key_is_refused_names_the_setting_once_instead_of_every_second(string key)
    {
        string dir = Path.Combine(Path.GetTempPath(), "plaza-relay-key-" + Guid.NewGuid().ToString("N"));
        PlazaService backend = await PlazaService.StartAsync("--urls=http://127.0.0.1:0",
            "--Storage:Sqlite=" + Path.Combine(dir, "plaza.db"), "--Service:RelayKeys:Paris=paris-key-of-the-tests-32-bytes-long", "--Service:RequestsPerSecond=0");
        try
        {
            int port = FreePorts.UdpPair();
            // This origin replaces HostProcess's default, as later settings win, so the reports
            // reach the backend started above.
            using var host = new HostProcess("--Relay:Port=" + port, "--Backend:ReportOrigin=" + backend.Address.ToString().TrimEnd('/'),
                "--Relay:ReportKey=" + key);
            using var client = new HttpClient { BaseAddress = backend.Address, Timeout = TimeSpan.FromSeconds(10) };

            // Reports come once a second; wait until the backend has refused four of them.
            var clock = Stopwatch.StartNew();
            double refused = 0;
            while (refused < 4 && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(200);
                // Refusals are counted by the backend, so the wait does not depend on the relay's
                // console, which is what is being tested.
                refused = PrometheusText.Parse(await client.GetStringAsync("/metrics")).Value("plaza_relay_reports_total", ("result", "refused"));
            }

            Assert.True(refused >= 4, host.Output);
            string[] lines = host.Output.Split('\n');
            // After at least four refusals, a relay that complained about each would have four
            // such lines; exactly one is allowed.
            Assert.Single(lines, l => l.Contains("Relay:ReportKey", StringComparison.Ordinal));
            // The bare HTTP status line must not appear either, since it would not tell the
            // operator which setting to change.
            Assert.DoesNotContain(lines, l => l == "HTTP/1.1 403 Forbidden");
        }
        finally
        {
            // The relay has ended with the try block; the backend is stopped next so that its
            // database is closed before the folder goes.
            await backend.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

}
