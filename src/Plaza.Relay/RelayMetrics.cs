/*
 * Publishes a relay's counters over HTTP for Prometheus, when a port is configured. Start builds a
 * registry, hands the movement and voice relays a RelayMeter each, then starts the server and
 * returns the object that owns it. Data arrives two ways: the meters push datagram counts and turn
 * times as turns end, while a callback pulls sizes and drop totals at each scrape.
 */
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Logging;
using Plaza.Server.Relay;
using Prometheus;

namespace Plaza.Relay;

/// <summary>
/// The relay host's metrics in the Prometheus text format at "http://Relay:MetricsHost:Relay:MetricsPort/metrics"
/// (host 127.0.0.1 unless set; port 0, the default, serves none). Datagrams are counted and turns timed by the
/// relay threads; sizes and drops are read when scraped, so the threads pay nothing for them.
/// </summary>
public sealed class RelayMetrics : IDisposable
{
    private readonly MetricServer server;

    private RelayMetrics(MetricServer server) => this.server = server;

    public static RelayMetrics? Start(IConfiguration config, ServerMvt movement, ServerChat voice)
    {
        int port = config.GetInt("Relay:MetricsPort", 0);
        // A zero or negative port ends here, before a meter is attached; the caller's using
        // declaration accepts the null.
        if (port <= 0) return null;
        string host = config.GetText("Relay:MetricsHost", "127.0.0.1");

        // A registry of its own keeps the library's default process metrics out of the scrape.
        CollectorRegistry registry = Metrics.NewCustomRegistry();
        MetricFactory factory = Metrics.WithCustomRegistry(registry);
        Counter datagrams = factory.CreateCounter("plaza_relay_datagrams_total",
            "Datagrams taken in: movement records, voice datagrams and polls.", "relay");
        // Bucket bounds double from 1 µs: 1, 2, 4 and so on up to 2^19 µs, about 0.52 s; longer
        // turns count only in the +Inf bucket.
        Histogram turns = factory.CreateHistogram("plaza_relay_turn_seconds",
            "From a datagram's arrival to the end of its turn.", new HistogramConfiguration
            {
                LabelNames = ["relay"],
                Buckets = Histogram.ExponentialBuckets(0.000_001, 2, 20),
            });
        movement.Meter = new RelayMeter(datagrams.WithLabels("movement"), turns.WithLabels("movement"));
        voice.Meter = new RelayMeter(datagrams.WithLabels("voice"), turns.WithLabels("voice"));

        Gauge roster = factory.CreateGauge("plaza_relay_roster_size", "Players on the movement roster.");
        Gauge store = factory.CreateGauge("plaza_relay_voice_store_size", "Voice datagrams waiting for their recipient.");
        Counter drops = factory.CreateCounter("plaza_relay_reply_budget_drops_total",
            "Replies not sent because their destination had spent its byte budget.", "relay");
        Counter.Child movementDrops = drops.WithLabels("movement");
        Counter.Child voiceDrops = drops.WithLabels("voice");
        Counter logDrops = factory.CreateCounter("plaza_log_dropped_lines_total", "Log lines dropped because the writer fell behind.");
        // IncTo only ever raises a counter, so the drop sources must be running totals, not counts
        // since the last scrape.
        registry.AddBeforeCollectCallback(() =>
        {
            roster.Set(movement.RosterCount);
            store.Set(voice.StoreCount);
            movementDrops.IncTo(movement.ReplyDrops);
            voiceDrops.IncTo(voice.ReplyDrops);
            logDrops.IncTo(Log.Dropped);
        });

        // The path keeps its trailing slash because HTTP listener prefixes must end with one.
        var server = new MetricServer(host, port, "metrics/", registry);
        server.Start();
        Log.Write("Relay metrics on http://" + host + ":" + port + "/metrics");
        return new RelayMetrics(server);
    }

    /// <summary>
    /// Ends the serving only; the meters stay attached to both relays.
    /// </summary>
    public void Dispose() => server.Dispose();
}
