using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Numerics;
using Plaza.Testing.NetworkBed;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Network;

/// <summary>
/// "network --profile NAME|all [--seconds 30]": on the network test bed, a headless client on one host; the relay,
/// the backend and a peer walking a circle on the other. Once the client shows the peer it measures for the given
/// seconds: the client's records reaching the relay a second and the longest gap between two of them (from the
/// relay's packet lines), the share of the client's frames that show the peer, and how far the shown peer is from
/// the path it walked, p50 and p99, at the steady delay that fits best (also printed).
/// </summary>
internal static class NetworkBench
{
    private const int RelayPort = 1100;
    private const int BackendPort = 5080;
    private static readonly TimeSpan worldWithin = TimeSpan.FromSeconds(90);
    private static readonly string[] regions = ["Paris", "Africa", "Asia", "Brazil", "Chicago", "Russia", "Australia", "China", "USA"];

    public static int Run(string[] args)
    {
        if (Bed.Unavailable is { } reason)
        {
            Console.WriteLine("network: " + reason);
            return 2;
        }
        string name = Option(args, "--profile", "harsh");
        LinkProfile[] profiles = name == "all" ? [.. LinkProfile.All] : LinkProfile.Named(name) is { } p ? [p] : [];
        if (profiles.Length == 0)
        {
            Console.WriteLine("network: --profile lan|broadband|mobile|harsh|all");
            return 2;
        }
        double seconds = double.Parse(Option(args, "--seconds", "30"), CultureInfo.InvariantCulture);
        string[] extra = Option(args, "--client") is { } c ? c.Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
        string desktop = Path.Combine(RepoRoot(), "src", "Plaza.Desktop", "bin", "Release", "net10.0", "Plaza.Desktop.dll");
        if (!File.Exists(desktop)) throw new FileNotFoundException("Build the solution in Release first.", desktop);
        Console.WriteLine($"network: {seconds} s measured a profile; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine("profile | records/s at the relay | longest gap ms | peer shown | error p50 / p99 units | shown late by ms");
        Console.WriteLine("---|---|---|---|---|---");
        int failures = 0;
        foreach (LinkProfile profile in profiles)
            if (!Measure(profile, seconds, desktop, extra)) failures++;
        return failures == 0 ? 0 : 1;
    }

    private static bool Measure(LinkProfile profile, double seconds, string desktop, string[] extra)
    {
        string folder = Directory.CreateTempSubdirectory("plaza-network-").FullName;
        try
        {
            using var bed = Bed.Create(profile);
            string key = Guid.NewGuid().ToString("N");
            string local = $"http://127.0.0.1:{BackendPort}";
            _ = new TimedLines(bed.Server, Path.Combine(AppContext.BaseDirectory, "Plaza.WebService.dll"),
                [$"--urls=http://0.0.0.0:{BackendPort}", "--Storage:Sqlite=" + Path.Combine(folder, "plaza.db"), "--Service:RelayKeys:Paris=" + key], []);
            var relay = new TimedLines(bed.Server, Path.Combine(AppContext.BaseDirectory, "Plaza.Relay.dll"),
                ["--Relay:Port=" + RelayPort, "--Backend:ReportOrigin=" + local, "--Relay:ReportKey=" + key], ["Srv packet:"]);
            using var http = new HttpClient(new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    Socket s = bed.Server.Open(() => new Socket(SocketType.Stream, ProtocolType.Tcp));
                    await s.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(s, ownsSocket: true);
                },
            }) { BaseAddress = new Uri(local), Timeout = TimeSpan.FromSeconds(5) };
            if (!Wait(() => Answers(http), TimeSpan.FromSeconds(60))) return Fail(profile, "the backend did not start");
            long peerId = CreateAccount(http, "Circle");
            using var peer = new CirclePeer(bed.Server.Open(() => CirclePeer.Connected(RelayPort)), peerId);

            string origin = $"http://{Bed.ServerAddress}:{BackendPort}";
            var settings = new List<string>
            {
                "--headless", "--Headless:Avatars=true", "--Backend:Origin=" + origin, "--Backend:ReportOrigin=" + origin,
                "--Relay:Port=" + RelayPort, "--LocalPlay:Enabled=false", "--Bot:Gender=1", "--Bot:Region=2",
            };
            settings.AddRange(regions.Select(r => $"--Relays:{r}={Bed.ServerAddress}"));
            settings.AddRange(extra);
            var client = new TimedLines(bed.Client, desktop, settings, ["status ", "shown "], Path.Combine(folder, "client"));
            string peerKey = peerId.ToString(CultureInfo.InvariantCulture) + "=";
            if (!Wait(() => client.Last("shown ")?.Contains(" " + peerKey, StringComparison.Ordinal) == true, worldWithin))
                return Fail(profile, "the client did not show the peer in " + worldWithin.TotalSeconds + " s: " + client.Last("status "));
            string status = client.Last("status ")!;
            string clientId = Field(status, "id");
            Thread.Sleep(2000);

            long from = DateTime.UtcNow.Ticks;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            long to = DateTime.UtcNow.Ticks;
            Thread.Sleep(500);

            List<long> records = [.. relay.Between("Srv packet:" + clientId + ";", from, to).Select(l => l.At)];
            double rate = records.Count / ((to - from) / (double)TimeSpan.TicksPerSecond);
            double gap = records.Zip(records.Skip(1), (a, b) => (b - a) / 10_000.0).DefaultIfEmpty(seconds * 1000).Max();

            var frames = client.Between("shown ", from, to);
            var seen = new List<(long At, Vector2 Position)>();
            foreach ((long _, string line) in frames)
            {
                string[] parts = line.Split(' ');
                long at = long.Parse(parts[1], CultureInfo.InvariantCulture);
                foreach (string part in parts.Skip(2))
                {
                    if (!part.StartsWith(peerKey, StringComparison.Ordinal)) continue;
                    string[] xz = part[peerKey.Length..].Split(',');
                    seen.Add((at, new Vector2(Number(xz[0]), Number(xz[1]))));
                }
            }
            double shown = frames.Count == 0 ? 0 : (double)seen.Count / frames.Count;
            (double lag, double p50, double p99) = Error(seen, peer);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{profile.Name} | {rate:F1} | {gap:F0} | {shown:P1} | {p50:F3} / {p99:F3} | {lag:F0}"));
            return true;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The delay that puts the shown positions nearest the path (least median), and the errors at it.</summary>
    private static (double LagMs, double P50, double P99) Error(List<(long At, Vector2 Position)> seen, CirclePeer peer)
    {
        if (seen.Count == 0) return (0, double.NaN, double.NaN);
        double bestLag = 0, bestP50 = double.MaxValue;
        for (int lag = 0; lag <= 1000; lag += 5)
        {
            double p50 = Percentile(ErrorsAt(seen, peer, lag), 0.5);
            if (p50 < bestP50) (bestLag, bestP50) = (lag, p50);
        }
        List<double> errors = ErrorsAt(seen, peer, bestLag);
        return (bestLag, Percentile(errors, 0.5), Percentile(errors, 0.99));
    }

    private static List<double> ErrorsAt(List<(long At, Vector2 Position)> seen, CirclePeer peer, double lagMs) =>
        [.. seen.Select(s => (double)Vector2.Distance(s.Position, peer.At(s.At - (long)(lagMs * 10_000))))];

    private static double Percentile(List<double> values, double share)
    {
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)(share * values.Count))];
    }

    private static long CreateAccount(HttpClient http, string nickname)
    {
        using var form = new FormUrlEncodedContent(
        [
            new("localid", "bench-" + Guid.NewGuid().ToString("N")), new("version", "20210223"), new("nickname", nickname),
            new("genre", "2"), new("body", "0"), new("email", ""), new("id2", "0"), new("devicemodel", "bench"),
        ]);
        using HttpResponseMessage response = http.PostAsync(new Uri("/tarnel/manageuser.php?tick=1", UriKind.Relative), form).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        string reply = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return long.Parse(reply.Split(';')[0], CultureInfo.InvariantCulture);
    }

    private static bool Fail(LinkProfile profile, string why)
    {
        Console.WriteLine($"{profile.Name} | {why}");
        return false;
    }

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

    private static bool Wait(Func<bool> condition, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    private static string Field(string line, string name)
    {
        foreach (string part in line.Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal)) return part[(name.Length + 1)..];
        return "";
    }

    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
