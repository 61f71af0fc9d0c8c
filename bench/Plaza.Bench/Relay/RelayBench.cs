using System.Globalization;
using Plaza.Testing;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Relay;

/// <summary>
/// Load on the real relay host (a child process) by simulated players over loopback, then the same load on a
/// minimal UDP server that answers with a datagram of the relay's reply size; prints both and their ratio. With
/// --metrics, the second server is the relay again with its metrics on and scraped once a second: the ratio is then
/// what the metrics cost.
/// </summary>
public static class RelayBench
{
    public enum Mode { Movement, Voice }

    // Raw capacity: the per-address budget is a defence against reflection, which a closed loop from one
    // address would meet and no player does.
    private const string NoBudget = "0";

    public static int Run(string[] args, Mode mode)
    {
        int[] counts = [.. Option(args, "--players", "10,50,200").Split(',').Select(int.Parse)];
        var window = TimeSpan.FromSeconds(double.Parse(Option(args, "--seconds", "3"), CultureInfo.InvariantCulture));
        var warmup = TimeSpan.FromSeconds(double.Parse(Option(args, "--warmup", "1"), CultureInfo.InvariantCulture));
        int rounds = int.Parse(Option(args, "--rounds", "3"), CultureInfo.InvariantCulture);
        double goal = 0.9;
        // --attach PORT drives a relay that is already running (started in another terminal) instead of starting one.
        int? attach = Array.IndexOf(args, "--attach") >= 0 ? int.Parse(Option(args, "--attach", "1100"), CultureInfo.InvariantCulture) : null;
        string unit = mode == Mode.Movement ? "records" : "datagrams";
        threads = int.Parse(Option(args, "--threads", "4"), CultureInfo.InvariantCulture);
        bool metrics = Array.IndexOf(args, "--metrics") >= 0;
        if (metrics) goal = 0.98;

        Console.WriteLine($"Plaza.Bench {(mode == Mode.Movement ? "relay" : "voice")}: {rounds} rounds of relay then baseline, each a {window.TotalSeconds:0.#} s window after {warmup.TotalSeconds:0.#} s warm-up; {threads} polling driver threads; {Environment.ProcessorCount} cores, loopback, budget off");
        Console.WriteLine($"{"players",7}  {"server",-8} {unit + "/s",13} {"p50 µs",8} {"p99 µs",8} {"lost",6} {"CPU s",6} {"cores",6} {"peak RSS MB",11} {"reply B",8}");
        string lastReply = "330";
        foreach (int players in counts)
        {
            // Loopback figures wander from second to second; alternate the two servers and take the median.
            var ratios = new List<double>();
            var cpuRatios = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                if (metrics)
                {
                    (double throughput, double cpu) = MetricsRound(mode, players, warmup, window, onFirst: round % 2 == 1);
                    ratios.Add(throughput);
                    cpuRatios.Add(cpu);
                    continue;
                }
                (LoadResult relay, Usage relayUsage, string logNote) = attach is { } port
                    ? MeasureAttached(mode, players, port, warmup, window)
                    : MeasureRelay(mode, players, warmup, window);
                Print(players, "relay", relay, relayUsage, logNote);
                string reply = mode == Mode.Voice ? "echo" : Math.Round(relay.MeanReplyBytes).ToString(CultureInfo.InvariantCulture);
                lastReply = reply;
                (LoadResult baseline, Usage baselineUsage) = MeasureBaseline(mode, players, reply, warmup, window);
                Print(players, "baseline", baseline, baselineUsage, "");
                ratios.Add(relay.PerSecond / baseline.PerSecond);
            }
            ratios.Sort();
            double median = ratios[ratios.Count / 2];
            string verdict = metrics || mode == Mode.Voice || players <= 50 ? (median >= goal ? $" (goal >= {goal:0.0#}: met)" : $" (goal >= {goal:0.0#}: NOT met)") : "";
            Console.WriteLine($"{players,7}  ratio {(metrics ? "metrics on / off" : "relay / baseline")}: median {median:0.00}{verdict}; rounds {string.Join(", ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}");
            if (metrics)
            {
                cpuRatios.Sort();
                Console.WriteLine($"{players,7}  relay CPU per {unit[..^1]}, metrics on / off: median {cpuRatios[cpuRatios.Count / 2]:0.00}; rounds " +
                    string.Join(", ", cpuRatios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture))));
            }
        }
        if (mode == Mode.Movement && attach is null && !metrics) DriverCheck(counts[^1], lastReply, warmup, window);
        return 0;
    }

    private static int threads = 4;

    // Server threads for the driver check: enough that the server, not the driver, has room to spare.
    private const int CheckServerThreads = 4;
    private const double DriverGoal = 250_000;

    /// <summary>
    /// What the load driver can do: the last players and reply size against the baseline on several threads, so
    /// that a driver that could not out-run a one-thread server would show here.
    /// </summary>
    private static void DriverCheck(int players, string replyBytes, TimeSpan warmup, TimeSpan window)
    {
        int port = FreePorts.UdpPair();
        using var server = new ChildProcess("Plaza.Bench.dll", "baseline ready", BaselineServer.ModeName, port.ToString(CultureInfo.InvariantCulture), replyBytes,
            CheckServerThreads.ToString(CultureInfo.InvariantCulture));
        if (!server.WaitReady(TimeSpan.FromSeconds(30))) throw new TimeoutException("The baseline server did not start.");
        (LoadResult result, Usage usage) = Drive(server, Mode.Movement, players, port, checkEcho: false, warmup, window);
        Print(players, "baseline", result, usage, $"on {CheckServerThreads} threads");
        string verdict = result.PerSecond > DriverGoal ? "met" : "NOT met";
        Console.WriteLine($"{players,7}  driver check: {result.PerSecond:N0} exchanges/s from {threads} driver threads (goal > {DriverGoal:N0}: {verdict})");
    }

    private readonly record struct Usage(TimeSpan Cpu, double Seconds, long PeakRss);

    private static (LoadResult, Usage, string) MeasureRelay(Mode mode, int players, TimeSpan warmup, TimeSpan window, bool withMetrics = false)
    {
        int port = FreePorts.UdpPair();
        int metricsPort = withMetrics ? FreePorts.Tcp() : 0;
        using var relay = new ChildProcess("Plaza.Relay.dll", "InitServer IPV6 : PORT " + (port + 1) + " OK",
            "--Relay:Port=" + port, "--Backend:ReportOrigin=http://127.0.0.1:9", "--Relay:ReplyBytesPerSecondPerIp=" + NoBudget,
            "--Relay:NewIdsPerSecondPerIp=0", "--Relay:MetricsPort=" + metricsPort);
        if (!relay.WaitReady(TimeSpan.FromSeconds(30))) throw new TimeoutException("The relay host did not start.");
        using var scraping = new CancellationTokenSource();
        long scrapes = 0;
        Task scraper = withMetrics ? ScrapeAsync(metricsPort, () => Interlocked.Increment(ref scrapes), scraping.Token) : Task.CompletedTask;
        (LoadResult result, Usage usage) = Drive(relay, mode, players, mode == Mode.Movement ? port : port + 1, checkEcho: mode == Mode.Movement, warmup, window);
        scraping.Cancel();
        scraper.Wait();
        (long lines, long dropped) = relay.Output;
        return (result, usage, $"log: {lines:N0} lines, {dropped:N0} dropped" + (withMetrics ? $"; {scrapes} scrapes" : ""));
    }

    /// <summary>Reads the relay's metrics once a second, as a busy Prometheus would, until cancelled.</summary>
    private static async Task ScrapeAsync(int port, Action scraped, CancellationToken stop)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        while (!stop.IsCancellationRequested)
        {
            try
            {
                _ = await client.GetStringAsync($"http://127.0.0.1:{port}/metrics", stop);
                scraped();
                await Task.Delay(TimeSpan.FromSeconds(1), stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The relay with its metrics off and on, in an order that alternates by round; returns on / off of the
    /// throughput and of the relay's CPU time per datagram answered.
    /// </summary>
    private static (double Throughput, double Cpu) MetricsRound(Mode mode, int players, TimeSpan warmup, TimeSpan window, bool onFirst)
    {
        var measured = new (LoadResult Result, Usage Usage, string Note)[2];
        foreach (bool on in onFirst ? new[] { true, false } : [false, true])
        {
            measured[on ? 1 : 0] = MeasureRelay(mode, players, warmup, window, withMetrics: on);
            Print(players, on ? "metrics" : "relay", measured[on ? 1 : 0].Result, measured[on ? 1 : 0].Usage, measured[on ? 1 : 0].Note);
        }
        static double CpuPer((LoadResult Result, Usage Usage, string Note) m) => m.Usage.Cpu.TotalSeconds / (m.Result.PerSecond * m.Usage.Seconds);
        return (measured[1].Result.PerSecond / measured[0].Result.PerSecond, CpuPer(measured[1]) / CpuPer(measured[0]));
    }

    private static (LoadResult, Usage, string) MeasureAttached(Mode mode, int players, int port, TimeSpan warmup, TimeSpan window)
    {
        int pid = ProcStats.UdpPortOwner(port) ?? throw new InvalidOperationException($"No process holds UDP port {port}: start the relay first.");
        (LoadResult result, Usage usage) = Drive(new AttachedProcess(pid), mode, players, mode == Mode.Movement ? port : port + 1, checkEcho: mode == Mode.Movement, warmup, window);
        return (result, usage, $"attached to process {pid}");
    }

    private static (LoadResult, Usage) MeasureBaseline(Mode mode, int players, string reply, TimeSpan warmup, TimeSpan window)
    {
        int port = FreePorts.UdpPair();
        using var server = new ChildProcess("Plaza.Bench.dll", "baseline ready", BaselineServer.ModeName, port.ToString(CultureInfo.InvariantCulture), reply);
        if (!server.WaitReady(TimeSpan.FromSeconds(30))) throw new TimeoutException("The baseline server did not start.");
        return Drive(server, mode, players, port, checkEcho: false, warmup, window);
    }

    private static (LoadResult, Usage) Drive(IMeasuredServer server, Mode mode, int players, int port, bool checkEcho, TimeSpan warmup, TimeSpan window)
    {
        TimeSpan cpuStart = default, cpuEnd = default;
        LoadResult result = new LoadDriver(mode, players, checkEcho, threads).Run(port, warmup, window, () => cpuStart = server.CpuTime, () => cpuEnd = server.CpuTime);
        return (result, new Usage(cpuEnd - cpuStart, result.Seconds, server.PeakRss));
    }

    private static void Print(int players, string name, LoadResult r, Usage u, string note) =>
        Console.WriteLine($"{players,7}  {name,-8} {r.PerSecond,13:N0} {r.P50Micros,8:N0} {r.P99Micros,8:N0} {r.Lost,6:N0} {u.Cpu.TotalSeconds,6:0.00} {u.Cpu.TotalSeconds / u.Seconds,6:0.00} {u.PeakRss / 1048576.0,11:0.0} {r.MeanReplyBytes,8:N0}  {note}");
}
