/*
 * Shows how the backend spreads bots over three relays of one region, and how quickly the bots of
 * a killed relay find a seat on another. Run starts the backend and relays, waits until the status
 * request lists all three, then adds the bots one by one and waits until they stand in the world.
 * Before the kill it notes which bots sit on the third relay, and afterwards it polls their latest
 * seat lines until they name another host or 30 seconds have passed. Status and Counts supply the
 * printed spread before and after, which comes from the backend, whereas the move times come from
 * the bots' own output.
 */
using System.Diagnostics;
using System.Globalization;
using Plaza.Protocol.Web;
using Plaza.Testing;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Crowd;

/// <summary>
/// "seating --capacity N": three relays of one region on 127.0.0.1, .2 and .3 (one port), each with
/// Relay:Capacity N, a backend at a soft cap of 100 %, and 3 x N headless bots that know only the first relay's
/// host. It shows where the backend seated them (the status counts), then stops the third relay with SIGKILL and
/// times how long its bots take to be seated elsewhere (their "RelaySeat#Seated on" line), from the kill.
/// </summary>
internal static class SeatingBench
{
    /// <summary>
    /// Serves both as a prefix handed to each bot's LineProcess and as the key for reading the
    /// latest such line back. The host is expected at the end of that line, which is what the
    /// EndsWith checks below rely on.
    /// </summary>
    private const string SeatedLine = "RelaySeat#Seated on ";
    private static readonly TimeSpan worldWithin = TimeSpan.FromSeconds(180);
    /// <summary>
    /// The order matters: the bots are told only the first host, and the third is the one whose
    /// relay is killed. The relays list is built in the same order, so an index means the same
    /// relay in both.
    /// </summary>
    private static readonly string[] hosts = ["127.0.0.1", "127.0.0.2", "127.0.0.3"];

    public static int Run(string[] args)
    {
        int capacity = int.Parse(Option(args, "--capacity", "5"), CultureInfo.InvariantCulture);
        string desktop = Path.Combine(RepoRoot(), "src", "Plaza.Desktop", "bin", "Release", "net10.0", "Plaza.Desktop.dll");
        if (!File.Exists(desktop)) throw new FileNotFoundException("Build the solution in Release first.", desktop);
        string folder = Path.Combine(Path.GetTempPath(), "plaza-seating-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string origin = "http://127.0.0.1:" + FreePorts.Tcp();
        int port = FreePorts.UdpPair();
        // Shared by the backend and all three relays, which report under one region.
        string key = Guid.NewGuid().ToString("N");
        var processes = new List<LineProcess>();
        Console.WriteLine($"seating: 3 relays of capacity {capacity}, {3 * capacity} bots, {Environment.ProcessorCount} cores, " +
            $"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        try
        {
            processes.Add(new LineProcess(Path.Combine(AppContext.BaseDirectory, "Plaza.WebService.dll"),
                ["--urls=" + origin, "--Storage:Sqlite=" + Path.Combine(folder, "plaza.db"), "--Service:RelayKeys:Paris=" + key,
                    "--Service:RelaySoftCap=1", "--Service:RelayFresh=3", "--Service:RequestsPerSecond=0"], []));
            // ToList starts the three processes here, once. Left as a lazy query, each later use
            // would start another set.
            var relays = hosts.Select(h => new LineProcess(Path.Combine(AppContext.BaseDirectory, "Plaza.Relay.dll"),
                ["--Relay:Port=" + port, "--Relay:Address=" + h, "--Relay:Host=" + h, "--Relay:Capacity=" + capacity,
                    "--Backend:ReportOrigin=" + origin, "--Relay:ReportKey=" + key, "--Relay:IdsPerAddress=0"], [])).ToList();
            processes.AddRange(relays);
            using var http = new HttpClient { BaseAddress = new Uri(origin), Timeout = TimeSpan.FromSeconds(5) };
            // Status is keyed by host, so the count reaches three only when three different hosts
            // are listed; a failed request gives an empty result and simply leads to another try.
            if (!CrowdBench.Wait(() => Status(http).Count == hosts.Length, TimeSpan.FromSeconds(60)))
            {
                Console.WriteLine("seating: the backend did not list the three relays");
                return 1;
            }

            var bots = new List<LineProcess>();
            // As many bots as the relays have room for together: a capacity of 5 makes 15 bots for
            // 15 places.
            for (int i = 0; i < 3 * capacity; i++)
            {
                string[] settings =
                [
                    "--headless", "--Backend:Origin=" + origin, "--Relay:Port=" + port, "--LocalPlay:Enabled=false",
                    "--Bot:Gender=" + (1 + i % 2), "--Bot:Region=2", "--Relays:Paris=" + hosts[0],
                ];
                var bot = new LineProcess(desktop, settings, ["status ", SeatedLine], Path.Combine(folder, "bot" + i));
                bots.Add(bot);
                processes.Add(bot);
                // One after the other, as players come: the seats given meanwhile count before the relays report them.
                Thread.Sleep(200);
            }
            if (!CrowdBench.Wait(() => bots.All(b => b.Last("status ")?.Contains("scene=2 id=", StringComparison.Ordinal) == true &&
                                           !b.Last("status ")!.Contains("id=0 ", StringComparison.Ordinal)), worldWithin))
            {
                Console.WriteLine($"seating: not every bot reached the world in {worldWithin.TotalSeconds} s");
                return 1;
            }
            // The counts printed next come from what the relays report to the backend, so this
            // leaves time for reports made after the last bot arrived.
            Thread.Sleep(3000);
            Console.WriteLine("seated, by the relays' reports: " + Counts(Status(http)));
            // Goes by each bot's latest seat line, so one that was moved while joining counts
            // where it ended up. This list must be fixed before the kill, because those lines
            // change afterwards.
            List<LineProcess> onThird = [.. bots.Where(b => b.Last(SeatedLine)?.EndsWith(hosts[2], StringComparison.Ordinal) == true)];

            // Started just before the kill, so the times include the kill call itself.
            var clock = Stopwatch.StartNew();
            relays[2].Kill();
            var moved = new Dictionary<LineProcess, double>();
            // Ends early once all the bots of the third relay have moved, and at once if it had
            // none.
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && moved.Count < onThird.Count)
            {
                foreach (LineProcess b in onThird)
                {
                    // Only the first sighting of a new host is stored, so a later move does not
                    // overwrite the time. With a look every 50 ms, a time can be late by about
                    // that much.
                    if (!moved.ContainsKey(b) && b.Last(SeatedLine) is { } line && !line.EndsWith(hosts[2], StringComparison.Ordinal))
                        moved[b] = clock.Elapsed.TotalSeconds;
                }
                Thread.Sleep(50);
            }
            Thread.Sleep(3000);
            // Sorted so that the first and last entries are the quickest and slowest moves: 3.1,
            // 3.4 and 4 are printed as "3.10 to 4.00 s after the kill".
            double[] times = [.. moved.Values.Order()];
            string when = times.Length == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"{times[0]:F2} to {times[^1]:F2} s after the kill");
            Console.WriteLine($"relay 3 killed: {moved.Count} of its {onThird.Count} bots seated elsewhere, {when} " +
                $"(a link counts as lost after 3 s without a reply); then: {Counts(Status(http))}");
            // Without the second test, a run in which no bot sat on the third relay would pass, as
            // 0 equals 0.
            return moved.Count == onThird.Count && onThird.Count > 0 ? 0 : 1;
        }
        finally
        {
            foreach (LineProcess p in processes) p.Dispose();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Sorted by host so that the lines before and after the kill list the relays in the same
    /// order.
    /// </summary>
    private static string Counts(Dictionary<string, string> status) =>
        string.Join(", ", status.OrderBy(s => s.Key, StringComparer.Ordinal).Select(s => $"{s.Key} {s.Value}"));

    /// <summary>The server status: each listed host's online count.</summary>
    private static Dictionary<string, string> Status(HttpClient http)
    {
        // Stays empty when the request fails or times out, which callers read as no relay listed.
        // If a host appears twice in the reply, the later record wins.
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var form = new FormUrlEncodedContent([new("localid", "bench"), new("version", "20210223")]);
            using HttpResponseMessage reply = http.PostAsync(new Uri("/tarnel/infoservers.php?tick=1", UriKind.Relative), form).GetAwaiter().GetResult();
            foreach (StatusRecord record in StatusReply.Records(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()))
                result[record.Host] = record.Online;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Not up yet.
        }
        return result;
    }
}
