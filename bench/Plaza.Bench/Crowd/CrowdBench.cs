/*
 * Measures how one relay and one backend hold up under growing crowds of headless bot processes,
 * printing a table row for each crowd size. Run reads the sizes and hands them one by one to
 * RunCrowd, which starts the backend, the relay and the bots as child processes, waits until they
 * are ready, measures and then tears them down. The CPU and request figures are differences
 * between two readings around the measured sleep, while the frame figures come from text lines
 * that the bots print. Field and Number turn those lines into values, and Wait is the polling loop
 * behind each readiness check, also used by SeatingBench.
 */
using System.Diagnostics;
using System.Globalization;
using Plaza.Bench.Relay;
using Plaza.Testing;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Crowd;

/// <summary>
/// "crowd --bots N[,M…]": N headless game processes, each a bot that walks, emotes, talks and chats, on one relay
/// process and one backend process. Once every bot stands in the world it measures for "--seconds S" (20): the
/// relay's CPU and peak RSS, the bots' frame times, the backend's requests per second, and what one observer (a bot
/// standing still) sees: its avatars and its frame rate.
/// </summary>
internal static class CrowdBench
{
    private static readonly TimeSpan worldWithin = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Every bot gets a relay host setting for each of these names, all pointing at this machine,
    /// so there is one relay behind whichever region it looks up.
    /// </summary>
    private static readonly string[] regions = ["Paris", "Africa", "Asia", "Brazil", "Chicago", "Russia", "Australia", "China", "USA"];

    /// <summary>
    /// A size that does not get ready in time counts as a failure but does not stop the sizes after
    /// it; the exit code is 1 if there was at least one.
    /// </summary>
    public static int Run(string[] args)
    {
        // "--bots 10,50" gives two crowds, 10 and then 50. Text that is not a whole number throws
        // here, before a process is started.
        int[] crowds = [.. Option(args, "--bots", "10").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
        double seconds = double.Parse(Option(args, "--seconds", "20"), CultureInfo.InvariantCulture);
        string root = RepoRoot();
        string desktop = Path.Combine(root, "src", "Plaza.Desktop", "bin", "Release", "net10.0", "Plaza.Desktop.dll");
        if (!File.Exists(desktop)) throw new FileNotFoundException("Build the solution in Release first.", desktop);
        Console.WriteLine($"crowd: {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, {seconds} s measured");
        Console.WriteLine("bots | relay cpu % | relay peak MB | bot fps (min) | bot frame ms mean / max | backend req/s | observer avatars | observer fps");
        int failures = 0;
        foreach (int n in crowds)
            if (!RunCrowd(n, seconds, desktop)) failures++;
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Each call has its own folder, database, ports and key, so accounts and counts from one crowd
    /// do not carry over to the next. It returns false only when the backend or the bots miss their
    /// time limit; other errors leave as exceptions, after the clean-up in the finally block.
    /// </summary>
    private static bool RunCrowd(int bots, double seconds, string desktop)
    {
        string folder = Path.Combine(Path.GetTempPath(), "plaza-crowd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string origin = "http://127.0.0.1:" + FreePorts.Tcp();
        int port = FreePorts.UdpPair();
        // The backend and the relay are given the same key, one as the Paris relay key and the
        // other as its report key, so the two settings must stay equal.
        string key = Guid.NewGuid().ToString("N");
        // Filled as processes start and declared outside the try, so the finally block can stop
        // those already added when a later step fails.
        var processes = new List<LineProcess>();
        try
        {
            var backend = new LineProcess(Path.Combine(AppContext.BaseDirectory, "Plaza.WebService.dll"),
                ["--urls=" + origin, "--Storage:Sqlite=" + Path.Combine(folder, "plaza.db"), "--Service:RelayKeys:Paris=" + key,
                    "--Service:NewAccountsPerDay=0"], []);
            processes.Add(backend);
            var relay = new LineProcess(Path.Combine(AppContext.BaseDirectory, "Plaza.Relay.dll"),
                ["--Relay:Port=" + port, "--Backend:ReportOrigin=" + origin, "--Relay:ReportKey=" + key, "--Relay:NewIdsPerSecondPerIp=0", "--Relay:IdsPerAddress=0"], []);
            processes.Add(relay);
            using var http = new HttpClient { BaseAddress = new Uri(origin), Timeout = TimeSpan.FromSeconds(5) };
            if (!Wait(() => Answers(http), TimeSpan.FromSeconds(60)))
            {
                Console.WriteLine($"{bots} | the backend did not start");
                return false;
            }

            var crowd = new List<LineProcess>();
            for (int i = 0; i < bots; i++)
            {
                var settings = new List<string>
                {
                    "--headless", "--Headless:FrameStats=true", "--Backend:Origin=" + origin, "--Backend:ReportOrigin=" + origin,
                    "--Relay:Port=" + port, "--LocalPlay:Enabled=false",
                    "--Bot:Gender=" + (1 + i % 2), "--Bot:Region=2", "--Bot:Talk=true", "--Bot:Say=hello from bot " + i,
                };
                settings.AddRange(regions.Select(r => "--Relays:" + r + "=127.0.0.1"));
                // Bot 0 is the observer: it stands still; the others walk in all directions and emote.
                if (i > 0)
                {
                    // Spreads the walks evenly round a circle, each of length 0.5. With 4 bots,
                    // bot 1 has a quarter turn and gets "0.50,0.00", and bot 2 has a half turn and
                    // gets "0.00,-0.50".
                    double angle = 2 * Math.PI * i / bots;
                    settings.Add(string.Create(CultureInfo.InvariantCulture, $"--Bot:Walk={0.5 * Math.Sin(angle):F2},{0.5 * Math.Cos(angle):F2}"));
                    settings.Add("--Bot:Emote=" + (1 + i % 3));
                }
                var bot = new LineProcess(desktop, settings, ["status ", "frames "], Path.Combine(folder, "bot" + i));
                crowd.Add(bot);
                processes.Add(bot);
            }
            // A bot is ready when its latest status line shows scene 2 and an id other than 0. The
            // space after "id=0" ends the number, so the match is on the whole id. A bot that has
            // not printed a status line yet counts as not ready.
            if (!Wait(() => crowd.All(b => b.Last("status ")?.Contains("scene=2 id=", StringComparison.Ordinal) == true && !b.Last("status ")!.Contains("id=0 ", StringComparison.Ordinal)), worldWithin))
            {
                Console.WriteLine($"{bots} | not every bot reached the world in {worldWithin.TotalSeconds} s");
                return false;
            }
            // Let the rosters fill and every avatar appear before measuring.
            Thread.Sleep(5000);
            // Throws away the frame lines printed during start-up and joining, so that the next
            // TakeFrames covers the measured stretch.
            foreach (LineProcess b in crowd) b.TakeFrames();

            TimeSpan cpuBefore = ProcStats.CpuTime(relay.Id);
            double requestsBefore = Requests(http);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            // The real elapsed time is the divisor below, because a sleep can last longer than
            // asked.
            double elapsed = clock.Elapsed.TotalSeconds;
            // Percent of one core: 6 s of CPU time over 20 s gives 30, and a relay busy on several
            // cores can pass 100.
            double cpu = (ProcStats.CpuTime(relay.Id) - cpuBefore).TotalSeconds / elapsed * 100;
            double requests = (Requests(http) - requestsBefore) / elapsed;
            // Unlike the CPU and request figures this is no difference: a peak also covers the
            // time before the measurement.
            long rss = ProcStats.PeakRss(relay.Id);

            // One list per bot, in the order they were started, so frames[0] belongs to the
            // observer.
            var frames = crowd.Select(b => b.TakeFrames().Select(Frame).ToList()).ToList();
            List<(double Fps, double Mean, double Max)> all = [.. frames.SelectMany(f => f)];
            // Each frame line weighs the same, whichever bot printed it, and the minimum below is
            // the lowest single line rather than the slowest bot's average. The checks for an
            // empty list are needed because Average, Min and Max throw on one.
            double fps = all.Count == 0 ? 0 : all.Average(f => f.Fps);
            double minFps = all.Count == 0 ? 0 : all.Min(f => f.Fps);
            double mean = all.Count == 0 ? 0 : all.Average(f => f.Mean);
            double max = all.Count == 0 ? 0 : all.Max(f => f.Max);
            string observer = crowd[0].Last("status ") ?? "";
            string avatars = Field(observer, "avatars");
            double observerFps = frames[0].Count == 0 ? 0 : frames[0].Average(f => f.Fps);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{bots} | {cpu:F1} | {rss / 1048576.0:F0} | {fps:F1} ({minFps:F1}) | {mean:F2} / {max:F1} | {requests:F1} | {avatars} of {bots - 1} | {observerFps:F1}"));
            return true;
        }
        finally
        {
            // The processes go first, since the database and the bots' folders lie inside the
            // folder deleted next. A failed delete with an IOException is ignored and leaves the
            // result as it was.
            foreach (LineProcess p in processes) p.Dispose();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>fps, mean and max milliseconds of a "frames fps=30.0 mean_ms=0.41 max_ms=1.90" line.</summary>
    private static (double Fps, double Mean, double Max) Frame(string line) =>
        (Number(Field(line, "fps")), Number(Field(line, "mean_ms")), Number(Field(line, "max_ms")));

    /// <summary>
    /// Returns the text after "name=" in the first matching part, or an empty string if there is
    /// none. The "=" belongs to the match, so asking for "mean" does not pick up "mean_ms".
    /// </summary>
    private static string Field(string line, string name)
    {
        foreach (string part in line.Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal)) return part[(name.Length + 1)..];
        return "";
    }

    /// <summary>
    /// Text that does not parse, such as the empty string for a missing field, becomes 0 rather
    /// than an exception.
    /// </summary>
    private static double Number(string text) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;

    /// <summary>The backend's count of HTTP requests so far, summed over its Prometheus series.</summary>
    private static double Requests(HttpClient http)
    {
        string text = http.GetStringAsync(new Uri("/metrics", UriKind.Relative)).GetAwaiter().GetResult();
        double sum = 0;
        foreach (string line in text.Split('\n'))
        {
            // The brace limits the sum to labelled samples and passes over the HELP and TYPE
            // lines, which start with "#".
            if (!line.StartsWith("http_requests_received_total{", StringComparison.Ordinal)) continue;
            // Requests of this bench's own metrics reads are not the crowd's.
            if (line.Contains("endpoint=\"/metrics\"", StringComparison.Ordinal)) continue;
            // The value follows the last space, so a line ending in "} 42" adds 42.
            sum += Number(line[(line.LastIndexOf(' ') + 1)..]);
        }
        return sum;
    }

    /// <summary>
    /// A refused connection or a timeout is normal while the backend starts, so both count as "not
    /// yet" and Wait asks again.
    /// </summary>
    private static bool Answers(HttpClient http)
    {
        try
        {
            using HttpResponseMessage r = http.GetAsync(new Uri("/health", UriKind.Relative)).GetAwaiter().GetResult();
            return r.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// The condition is tested before the clock, so one that already holds returns true even with
    /// no time left. The call can outlast the limit by one 200 ms pause and the time the condition
    /// itself takes.
    /// </summary>
    internal static bool Wait(Func<bool> condition, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > within) return false;
            Thread.Sleep(200);
        }
        return true;
    }
}
