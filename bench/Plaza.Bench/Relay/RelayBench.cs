using System.Globalization;
using System.Security.Cryptography;
using System.Text;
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

    /// <summary>
    /// What the players of one case send: on one spot rather than spread (movement), with tickets signed by
    /// <see cref="Key"/> (movement against a relay that requires them), compact voice rather than PCM.
    /// </summary>
    internal readonly record struct Load(bool Spot, byte[]? Key, bool Compact);

    private sealed record Case(Mode Mode, int Players, bool Spot, bool Tickets, bool Compact)
    {
        public string Name => Mode == Mode.Voice ? Compact ? "compact" : "pcm" : (Spot ? "on one spot" : "spread") + (Tickets ? ", tickets required" : ", tickets off");
    }

    private sealed class Figures
    {
        public readonly List<double> Ratios = [], CpuRatios = [], Relay = [], Baseline = [], P99 = [], ReplyBytes = [];
    }

    public static int Run(string[] args, Mode mode)
    {
        // "200:spot" puts the players on one spot; the others stand spread.
        string[] shapes = Option(args, "--players", mode == Mode.Movement ? "10,50,200,200:spot" : "10,100,500").Split(',');
        var window = TimeSpan.FromSeconds(double.Parse(Option(args, "--seconds", "3"), CultureInfo.InvariantCulture));
        var warmup = TimeSpan.FromSeconds(double.Parse(Option(args, "--warmup", "1"), CultureInfo.InvariantCulture));
        int rounds = int.Parse(Option(args, "--rounds", "5"), CultureInfo.InvariantCulture);
        string[] tickets = mode == Mode.Movement ? Option(args, "--tickets", "off,require").Split(',') : ["off"];
        string[] formats = mode == Mode.Voice ? Option(args, "--format", "pcm,compact").Split(',') : ["pcm"];
        double goal = 0.9;
        // --attach PORT drives a relay that is already running (started in another terminal) instead of starting one.
        int? attach = Array.IndexOf(args, "--attach") >= 0 ? int.Parse(Option(args, "--attach", "1100"), CultureInfo.InvariantCulture) : null;
        string unit = mode == Mode.Movement ? "records" : "datagrams";
        threads = int.Parse(Option(args, "--threads", "4"), CultureInfo.InvariantCulture);
        bool metrics = Array.IndexOf(args, "--metrics") >= 0;
        if (metrics) goal = 0.98;
        // The C server unless asked for the .NET one or no compiler is found.
        cBaseline = Option(args, "--baseline", "c") == "c" ? CBaseline.Program() : null;

        var cases = new List<Case>();
        foreach (string shape in shapes)
        {
            string[] parts = shape.Split(':');
            int players = int.Parse(parts[0], CultureInfo.InvariantCulture);
            bool spot = parts.Length > 1 && parts[1] == "spot";
            foreach (string t in tickets)
            {
                foreach (string f in formats) cases.Add(new Case(mode, players, spot, t == "require", f == "compact"));
            }
        }

        Console.WriteLine($"Plaza.Bench {(mode == Mode.Movement ? "relay" : "voice")}: {rounds} rounds of relay then baseline ({(cBaseline is null ? ".NET" : "C")}), each a {window.TotalSeconds:0.#} s window after {warmup.TotalSeconds:0.#} s warm-up; {threads} polling driver threads; {Environment.ProcessorCount} cores, loopback, budget off; load average {LoadAverage()}");
        Console.WriteLine($"{"players",7}  {"server",-8} {unit + "/s",13} {"p50 µs",8} {"p99 µs",8} {"lost",6} {"CPU s",6} {"cores",6} {"peak RSS MB",11} {"reply B",8}");
        string lastReply = "330";
        var table = new List<(Case Case, Figures Figures)>();
        foreach (Case c in cases)
        {
            Console.WriteLine($"{c.Players,7}  {c.Name}");
            byte[]? key = c.Tickets ? RandomNumberGenerator.GetBytes(24) : null;
            var load = new Load(c.Spot, key is null ? null : Encoding.UTF8.GetBytes(Convert.ToHexString(key)), c.Compact);
            var figures = new Figures();
            // Loopback figures wander from second to second; alternate the two servers and take the median.
            for (int round = 0; round < rounds; round++)
            {
                if (metrics)
                {
                    (double throughput, double cpu) = MetricsRound(mode, c.Players, load, warmup, window, onFirst: round % 2 == 1);
                    figures.Ratios.Add(throughput);
                    figures.CpuRatios.Add(cpu);
                    continue;
                }
                (LoadResult relay, Usage relayUsage, string logNote) = attach is { } port
                    ? MeasureAttached(mode, c.Players, load, port, warmup, window)
                    : MeasureRelay(mode, c.Players, load, warmup, window);
                Print(c.Players, "relay", relay, relayUsage, logNote);
                string reply = mode == Mode.Voice ? "echo" : Math.Round(relay.MeanReplyBytes).ToString(CultureInfo.InvariantCulture);
                lastReply = reply;
                (LoadResult baseline, Usage baselineUsage) = MeasureBaseline(mode, c.Players, load, reply, warmup, window);
                Print(c.Players, "baseline", baseline, baselineUsage, "");
                figures.Ratios.Add(relay.PerSecond / baseline.PerSecond);
                figures.CpuRatios.Add(CpuPer(relay, relayUsage) / CpuPer(baseline, baselineUsage));
                figures.Relay.Add(relay.PerSecond);
                figures.Baseline.Add(baseline.PerSecond);
                figures.P99.Add(relay.P99Micros);
                figures.ReplyBytes.Add(relay.MeanReplyBytes);
            }
            double median = Median(figures.Ratios);
            string verdict = metrics || mode == Mode.Voice || c.Players <= 50 ? (median >= goal ? $" (goal >= {goal:0.0#}: met)" : $" (goal >= {goal:0.0#}: NOT met)") : "";
            Console.WriteLine($"{c.Players,7}  ratio {(metrics ? "metrics on / off" : "relay / baseline")}: median {median:0.00}{verdict}; rounds {string.Join(", ", figures.Ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}");
            if (metrics)
            {
                Console.WriteLine($"{c.Players,7}  relay CPU per {unit[..^1]}, metrics on / off: median {Median(figures.CpuRatios):0.00}; rounds " +
                    string.Join(", ", figures.CpuRatios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture))));
            }
            table.Add((c, figures));
        }
        if (!metrics)
        {
            Console.WriteLine();
            Console.WriteLine($"Medians of {rounds} rounds; load average now {LoadAverage()}");
            Console.WriteLine($"| {(mode == Mode.Movement ? "players" : "talkers")} | case | relay {unit}/s | baseline/s | relay / baseline | CPU per {unit[..^1]} baseline / relay | relay p99 µs | reply B |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach ((Case c, Figures f) in table)
            {
                Console.WriteLine($"| {c.Players} | {c.Name} | {Median(f.Relay):N0} | {Median(f.Baseline):N0} | {Median(f.Ratios):0.00} | {1 / Median(f.CpuRatios):0.00} | {Median(f.P99):N0} | {Median(f.ReplyBytes):N0} |");
            }
        }
        if (mode == Mode.Movement && attach is null && !metrics) DriverCheck(cases[^1].Players, lastReply, warmup, window);
        return 0;
    }

    private static string? cBaseline;

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        double[] sorted = [.. values.Order()];
        return sorted[sorted.Length / 2];
    }

    private static double CpuPer(LoadResult r, Usage u) => u.Cpu.TotalSeconds / Math.Max(1, r.Answered);

    /// <summary>The machine's 1, 5 and 15 minute load averages: the bench shares it with others.</summary>
    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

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
        (LoadResult result, Usage usage) = Drive(server, Mode.Movement, players, default, port, checkEcho: false, warmup, window);
        Print(players, "baseline", result, usage, $"on {CheckServerThreads} threads");
        string verdict = result.PerSecond > DriverGoal ? "met" : "NOT met";
        Console.WriteLine($"{players,7}  driver check: {result.PerSecond:N0} exchanges/s from {threads} driver threads (goal > {DriverGoal:N0}: {verdict})");
    }

    private readonly record struct Usage(TimeSpan Cpu, double Seconds, long PeakRss);

    private static (LoadResult, Usage, string) MeasureRelay(Mode mode, int players, Load load, TimeSpan warmup, TimeSpan window, bool withMetrics = false)
    {
        int port = FreePorts.UdpPair();
        int metricsPort = withMetrics ? FreePorts.Tcp() : 0;
        var arguments = new List<string>
        {
            "--Relay:Port=" + port, "--Backend:ReportOrigin=http://127.0.0.1:9", "--Relay:ReplyBytesPerSecondPerIp=" + NoBudget,
            "--Relay:NewIdsPerSecondPerIp=0", "--Relay:MetricsPort=" + metricsPort,
        };
        if (load.Key is { } key) arguments.AddRange(["--Relay:Tickets=require", "--Relay:ReportKey=" + Encoding.UTF8.GetString(key)]);
        using var relay = new ChildProcess("Plaza.Relay.dll", "InitServer IPV6 : PORT " + (port + 1) + " OK", [.. arguments]);
        if (!relay.WaitReady(TimeSpan.FromSeconds(30))) throw new TimeoutException("The relay host did not start.");
        using var scraping = new CancellationTokenSource();
        long scrapes = 0;
        Task scraper = withMetrics ? ScrapeAsync(metricsPort, () => Interlocked.Increment(ref scrapes), scraping.Token) : Task.CompletedTask;
        (LoadResult result, Usage usage) = Drive(relay, mode, players, load, mode == Mode.Movement ? port : port + 1, checkEcho: mode == Mode.Movement, warmup, window);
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
    private static (double Throughput, double Cpu) MetricsRound(Mode mode, int players, Load load, TimeSpan warmup, TimeSpan window, bool onFirst)
    {
        var measured = new (LoadResult Result, Usage Usage, string Note)[2];
        foreach (bool on in onFirst ? new[] { true, false } : [false, true])
        {
            measured[on ? 1 : 0] = MeasureRelay(mode, players, load, warmup, window, withMetrics: on);
            Print(players, on ? "metrics" : "relay", measured[on ? 1 : 0].Result, measured[on ? 1 : 0].Usage, measured[on ? 1 : 0].Note);
        }
        static double CpuPer((LoadResult Result, Usage Usage, string Note) m) => m.Usage.Cpu.TotalSeconds / (m.Result.PerSecond * m.Usage.Seconds);
        return (measured[1].Result.PerSecond / measured[0].Result.PerSecond, CpuPer(measured[1]) / CpuPer(measured[0]));
    }

    private static (LoadResult, Usage, string) MeasureAttached(Mode mode, int players, Load load, int port, TimeSpan warmup, TimeSpan window)
    {
        int pid = ProcStats.UdpPortOwner(port) ?? throw new InvalidOperationException($"No process holds UDP port {port}: start the relay first.");
        (LoadResult result, Usage usage) = Drive(new AttachedProcess(pid), mode, players, load, mode == Mode.Movement ? port : port + 1, checkEcho: mode == Mode.Movement, warmup, window);
        return (result, usage, $"attached to process {pid}");
    }

    private static (LoadResult, Usage) MeasureBaseline(Mode mode, int players, Load load, string reply, TimeSpan warmup, TimeSpan window)
    {
        int port = FreePorts.UdpPair();
        string portText = port.ToString(CultureInfo.InvariantCulture);
        using var server = cBaseline is { } program
            ? new ChildProcess(program, "baseline ready", portText, reply)
            : new ChildProcess("Plaza.Bench.dll", "baseline ready", BaselineServer.ModeName, portText, reply);
        if (!server.WaitReady(TimeSpan.FromSeconds(30))) throw new TimeoutException("The baseline server did not start.");
        return Drive(server, mode, players, load, port, checkEcho: false, warmup, window);
    }

    private static (LoadResult, Usage) Drive(IMeasuredServer server, Mode mode, int players, Load load, int port, bool checkEcho, TimeSpan warmup, TimeSpan window)
    {
        TimeSpan cpuStart = default, cpuEnd = default;
        LoadResult result = new LoadDriver(mode, players, checkEcho, threads, load).Run(port, warmup, window, () => cpuStart = server.CpuTime, () => cpuEnd = server.CpuTime);
        return (result, new Usage(cpuEnd - cpuStart, result.Seconds, server.PeakRss));
    }

    private static void Print(int players, string name, LoadResult r, Usage u, string note) =>
        Console.WriteLine($"{players,7}  {name,-8} {r.PerSecond,13:N0} {r.P50Micros,8:N0} {r.P99Micros,8:N0} {r.Lost,6:N0} {u.Cpu.TotalSeconds,6:0.00} {u.Cpu.TotalSeconds / u.Seconds,6:0.00} {u.PeakRss / 1048576.0,11:0.0} {r.MeanReplyBytes,8:N0}  {note}");
}
