/*
 * Measures how a relay copes with players who send on a fixed schedule whatever comes back. Run
 * takes each combination of player count, radius and ticket setting, and Measure starts a fresh
 * relay process for every round, lets an OpenLoopDriver load it and prints one row. The driver
 * calls back at both edges of its window, which is where the CPU time and the timestamps are
 * sampled; those timestamps later pick the relay's own turn lines that belong to the window. With
 * more than one round, Run also prints a table of medians at the end. With --attach it drives a
 * running relay once instead and starts none.
 */
using System.Diagnostics;
using System.Globalization;
using Plaza.Testing;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Relay;

/// <summary>
/// The region a relay meets: N players at a fixed rate each, not waiting for replies, against the real relay
/// host with the reply radius at its default and then off (the whole roster, up to the largest datagram).
/// Prints replies per record, the relay's turn times from its own log, egress per player, CPU and RSS.
/// </summary>
public static class OpenLoopBench
{
    public static int Run(string[] args)
    {
        // The combinations multiply: the defaults give 4 player counts x 2 radii x 1 ticket
        // setting, so 8 relay processes a round, each with its own warm-up and window.
        int[] counts = [.. Option(args, "--players", "100,300,1000,3000").Split(',').Select(int.Parse)];
        double rate = double.Parse(Option(args, "--rate", "20"), CultureInfo.InvariantCulture);
        var window = TimeSpan.FromSeconds(double.Parse(Option(args, "--seconds", "5"), CultureInfo.InvariantCulture));
        var warmup = TimeSpan.FromSeconds(double.Parse(Option(args, "--warmup", "2"), CultureInfo.InvariantCulture));
        int threads = int.Parse(Option(args, "--threads", "4"), CultureInfo.InvariantCulture);
        // Radii stay text because "default" and "0" are special words to Measure; any other value
        // is handed to the relay as it stands.
        string[] radii = Option(args, "--radius", "default,0").Split(',');
        string[] tickets = Option(args, "--tickets", "off").Split(',');
        int rounds = int.Parse(Option(args, "--rounds", "1"), CultureInfo.InvariantCulture);
        // --attach PORT drives a relay that is already running (for a profiler); its turn lines are not read.
        int? attach = Array.IndexOf(args, "--attach") >= 0 ? int.Parse(Option(args, "--attach", "1100"), CultureInfo.InvariantCulture) : null;
        // The first player count, the rate, the threads and the two times apply here. Radius,
        // tickets and rounds are not used, and no key is passed, so the records carry no ticket.
        if (attach is { } port)
        {
            int pid = ProcStats.UdpPortOwner(port) ?? throw new InvalidOperationException($"No process holds UDP port {port}: start the relay first.");
            var relay = new AttachedProcess(pid);
            TimeSpan cpuStart = default, cpuEnd = default;
            // The callbacks run at the window's edges, so the CPU difference leaves out the
            // warm-up and the wait for late replies.
            OpenLoopDriver.Result r = new OpenLoopDriver(counts[0], rate, threads).Run(port, warmup, window, () => cpuStart = relay.CpuTime, () => cpuEnd = relay.CpuTime);
            Console.WriteLine($"attached to process {pid}: {counts[0]} players, {r.Sent / r.Seconds:N0} records/s, {r.Answered / (double)Math.Max(1, r.Sent):0.000} replies/record, {(cpuEnd - cpuStart).TotalSeconds / r.Seconds:0.00} cores");
            return 0;
        }

        Console.WriteLine($"Plaza.Bench relay --open-loop: {rate:0.#} records/s per player, each from its own loopback address; {window.TotalSeconds:0.#} s window after {warmup.TotalSeconds:0.#} s warm-up; {threads} driver threads; {Environment.ProcessorCount} cores; budget off; load average {RelayBench.LoadAverage()}");
        // The widths here must match those of the row that Measure prints, or the columns drift
        // apart.
        Console.WriteLine($"{"players",7} {"radius",8} {"tickets",7} {"records/s",10} {"replies/rec",11} {"turn p50 µs",11} {"turn p99 µs",11} {"worst p99",9} {"B/s/player",10} {"reply B",7} {"cores",5} {"RSS MB",6} {"late",6}");
        var table = new List<string>();
        foreach (int players in counts)
        {
            foreach (string radius in radii)
            {
                foreach (string t in tickets)
                {
                    var measured = new List<Round>();
                    for (int round = 0; round < rounds; round++) measured.Add(Measure(players, rate, radius, t == "require", threads, warmup, window));
                    // Each column has its own median, so one row can combine figures from
                    // different rounds. With a single round the table stays empty and Run ends
                    // before the summary.
                    if (rounds > 1) table.Add($"| {players} | {measured[0].Radius} | {t} | {Median(measured.Select(m => m.Answered)):0.000} | {Median(measured.Select(m => m.P99)):0.0} | {Median(measured.Select(m => m.Worst)):0.0} | {Median(measured.Select(m => m.BytesPerPlayer)):N0} | {Median(measured.Select(m => m.Cores)):0.00} |");
                }
            }
        }
        if (table.Count == 0) return 0;
        Console.WriteLine();
        Console.WriteLine($"Medians of {rounds} rounds; load average now {RelayBench.LoadAverage()}");
        Console.WriteLine("| players | radius | tickets | share answered | turn p99 µs | worst turn p99 µs | reply B/s a player | cores |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (string row in table) Console.WriteLine(row);
        return 0;
    }

    /// <summary>
    /// One round's figures for the median table. P99 is the median of the one-second p99 values and
    /// Worst the largest of them; both are NaN when no turn line fell inside the window.
    /// </summary>
    private sealed record Round(string Radius, double Answered, double P99, double Worst, double BytesPerPlayer, double Cores);

    private static Round Measure(int players, double rate, string radius, bool tickets, int threads, TimeSpan warmup, TimeSpan window)
    {
        // The relay gets this port, and the next one up appears in the line that tells WaitReady
        // the relay has started, so both are needed.
        int port = FreePorts.UdpPair();
        var arguments = new List<string>
        {
            "--Relay:Port=" + port, "--Backend:ReportOrigin=http://127.0.0.1:9", "--Relay:ReplyBytesPerSecondPerIp=0", "--Relay:TurnStatsSeconds=1",
        };
        // Off is the whole roster in each reply, up to the largest datagram.
        byte[]? key = tickets ? System.Text.Encoding.UTF8.GetBytes(Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24))) : null;
        // The driver signs tickets with the same bytes the relay receives here. They are hex text,
        // 24 random bytes as 48 characters, so that they survive as a command-line argument.
        if (key is not null) arguments.AddRange(["--Relay:Tickets=require", "--Relay:ReportKey=" + System.Text.Encoding.UTF8.GetString(key)]);
        // 65507 is the largest UDP payload over IPv4: 65535 less 20 bytes of IP header and 8 of
        // UDP header. With "default" neither option is passed and the relay's own setting holds.
        if (radius == "0") arguments.AddRange(["--Relay:ReplyRadius=0", "--Relay:MaxReplyBytes=65507"]);
        else if (radius != "default") arguments.Add("--Relay:ReplyRadius=" + radius);
        using var relay = new ChildProcess("Plaza.Relay.dll", "InitServer IPV6 : PORT " + (port + 1) + " OK", [.. arguments]);
        if (!relay.WaitReady(TimeSpan.FromSeconds(30))) throw new TimeoutException("The relay host did not start.");

        TimeSpan cpuStart = default, cpuEnd = default;
        long windowStart = 0, windowEnd = 0;
        OpenLoopDriver.Result r = new OpenLoopDriver(players, rate, threads, key).Run(port, warmup, window,
            () => { cpuStart = relay.CpuTime; windowStart = Stopwatch.GetTimestamp(); },
            () => { cpuEnd = relay.CpuTime; windowEnd = Stopwatch.GetTimestamp(); });
        // Give the last report a moment; take the lines that cover whole seconds inside the window.
        Thread.Sleep(1100);
        // A turn line reports the second before it, so one stamped within a second of the start
        // would still include warm-up. The half second at the end lets in a last line that is
        // slightly late. A 5 s window keeps lines stamped from 1 s to 5.5 s after its start, about
        // four or five.
        var inside = relay.TurnLines.Where(t => t.At > windowStart + Stopwatch.Frequency && t.At <= windowEnd + Stopwatch.Frequency / 2)
            .Select(t => Parse(t.Line)).ToList();
        // Median and Max both throw on an empty sequence, so a window without turn lines, such as
        // a very short one, shows NaN instead.
        double p50 = inside.Count == 0 ? double.NaN : Median(inside.Select(t => t.P50));
        double p99 = inside.Count == 0 ? double.NaN : Median(inside.Select(t => t.P99));
        double worst = inside.Count == 0 ? double.NaN : inside.Max(t => t.P99);

        double seconds = r.Seconds;
        double cores = (cpuEnd - cpuStart).TotalSeconds / seconds;
        // The "60" for the default radius is a label written here, not read from the relay, so it
        // has to follow any change of that default.
        string shown = radius == "default" ? "60" : radius == "0" ? "off" : radius;
        double answered = r.Sent == 0 ? 0 : r.Answered / (double)r.Sent;
        Console.WriteLine($"{players,7} {shown,8} {(tickets ? "require" : "off"),7} {r.Sent / seconds,10:N0} {answered,11:0.000} {p50,11:0.0} {p99,11:0.0} {worst,9:0.0} {r.ReplyBytes / seconds / players,10:N0} {(r.Answered == 0 ? 0 : r.ReplyBytes / (double)r.Answered),7:N0} {cores,5:0.00} {relay.PeakRss / 1048576.0,6:0} {r.LateSends,6:N0}");
        return new Round(shown, answered, p99, worst, r.ReplyBytes / seconds / players, cores);
    }

    /// <summary>
    /// Takes the numbers one and three places after the word "p50": "... p50 12.5 p99 40.1" gives
    /// (12.5, 40.1). It relies on single spaces and on p99 following p50 directly.
    /// </summary>
    private static (double P50, double P99) Parse(string line)
    {
        string[] f = line.Split(' ');
        int at = Array.IndexOf(f, "p50");
        return (double.Parse(f[at + 1], CultureInfo.InvariantCulture), double.Parse(f[at + 3], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Needs at least one value. An even count gives the upper of the two middle values: 1, 2, 3, 4
    /// gives 3.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted[sorted.Length / 2];
    }
}
