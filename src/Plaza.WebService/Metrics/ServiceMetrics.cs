using Plaza.WebService.Storage;
using Prometheus;

namespace Plaza.WebService.Metrics;

/// <summary>
/// The service's own metrics, in a registry of this instance (several instances may run in one process), served
/// at "/metrics" with the request counts and latencies that the HTTP middleware records in the same registry.
/// </summary>
public sealed class ServiceMetrics
{
    public ServiceMetrics()
    {
        Registry = Prometheus.Metrics.NewCustomRegistry();
        MetricFactory factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        Counter purse = factory.CreateCounter("plaza_purse_operations_total", "Credits and purchases by outcome.", "outcome");
        Purse = [.. Enum.GetValues<PurseOutcome>().Select(o => purse.WithLabels(PurseOutcomes.Label(o)))];
        Counter chat = factory.CreateCounter("plaza_chat_lines_total", "Chat lines posted, by result.", "result");
        ChatStored = chat.WithLabels("stored");
        ChatRefused = chat.WithLabels("refused");
        Counter reports = factory.CreateCounter("plaza_relay_reports_total", "Relay status reports, by result.", "result");
        ReportsAccepted = reports.WithLabels("accepted");
        ReportsRefused = reports.WithLabels("refused");
        ReportsOtherRegion = reports.WithLabels("other_region");
        Counter signIns = factory.CreateCounter("plaza_console_signins_total", "Console sign-ins, by result.", "result");
        SignInsDone = signIns.WithLabels("signed-in");
        SignInsWrong = signIns.WithLabels("wrong");
        SignInsLimited = signIns.WithLabels("limited");
        WriterQueue = factory.CreateGauge("plaza_writer_queue_depth", "Changes queued for the database writer or running.");
        CommitSeconds = factory.CreateHistogram("plaza_writer_commit_seconds", "Time to commit one transaction of changes.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0001, 2, 16) });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>One counter per outcome, indexed by <see cref="PurseOutcome"/>.</summary>
    public Counter.Child[] Purse { get; }

    public Counter.Child ChatStored { get; }

    public Counter.Child ChatRefused { get; }

    public Counter.Child ReportsAccepted { get; }

    public Counter.Child ReportsRefused { get; }

    public Counter.Child SignInsDone { get; }

    /// <summary>Sign-ins whose name or password was wrong.</summary>
    public Counter.Child SignInsWrong { get; }

    /// <summary>Sign-ins refused unchecked by the sign-in limits; only the first of a spell has an audit row.</summary>
    public Counter.Child SignInsLimited { get; }

    /// <summary>Reports with a known key naming a host that another region's key holds.</summary>
    public Counter.Child ReportsOtherRegion { get; }

    public Gauge WriterQueue { get; }

    public Histogram CommitSeconds { get; }

    /// <summary>Reads the database's queue depth at each scrape, so that the writer pays nothing for the gauge.</summary>
    public void Watch(Database database) => Registry.AddBeforeCollectCallback(() => WriterQueue.Set(database.Pending));
}
