/*
 * Starts the service in child processes, optionally behind a proxy and on a throwaway database,
 * loads it over raw connections and turns the outcome into an exit code. Ownership is nested:
 * RunAsync holds the database, RunOnAsync the processes, proxy and folder, and MeasureAsync only
 * measures, so cleanup runs from the inside out even when a measurement throws. Accounts, chat
 * lines and friendships have to exist before the load cases run, because the cases pick their
 * device and account ids from the arrays filled then. The small builder methods at the end return
 * finished request bytes; the tick they carry decides whether the service sees a new purchase or a
 * repost.
 */
using System.Globalization;
using System.Net;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Plaza.Testing;

namespace Plaza.Bench.Backend;

/// <summary>
/// Mode "backend": the real service in a child process on SQLite, driven over loopback by concurrent keep-alive
/// clients. Prints requests per second and latency for every endpoint next to GET /health (the framework's own
/// ceiling), checks the goals, and checks the exact balance after 1,000 concurrent credits and purchases on one
/// account. "purchase callid" is a purchase as the game sends it, with a call id. It also times GET /metrics,
/// scraped on one connection while purchases load the service. Options: --connections N (32), --seconds S (1.5),
/// --rounds N (5), --accounts N (2000), --only "case name", --postgres "connection string" to run on a fresh
/// database made there (and dropped after) instead of SQLite, and --nginx N to drive N instances through the nginx
/// site of deploy/ (more than one needs --postgres).
/// </summary>
public static class BackendBench
{
    /// <summary>
    /// Goes to the service as a setting and is also the base of the expected balance in
    /// ExactSumAsync, so both have to keep using this one constant.
    /// </summary>
    private const int StartCoins = 1_000_000;
    private const string Version = "20210223";
    private static readonly string[] Servers = [.. Enumerable.Range(1, 7).Select(i => $"relay{i}.example.org")];

    /// <summary>
    /// Returns 0 when all goals are met and 1 otherwise. Exceptions pass through to the caller
    /// after the database is dropped.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Option parses doubles and the cast cuts off the fraction, so "--connections 32.7" gives
        // 32.
        int connections = (int)Option(args, "--connections", 32);
        double seconds = Option(args, "--seconds", 1.5);
        int accounts = (int)Option(args, "--accounts", 2000);
        int rounds = (int)Option(args, "--rounds", 5);
        int postgresAt = Array.IndexOf(args, "--postgres");
        // When "--postgres" is the last argument and has no value, this stays null and the run
        // uses SQLite.
        string? admin = postgresAt >= 0 && postgresAt + 1 < args.Length ? args[postgresAt + 1] : null;
        // A database name can't be a SQL parameter, so it is pasted into the statements below. The
        // "N" format gives only hex digits, which keeps the name valid without quotes, and the 44
        // characters stay below PostgreSQL's limit of 63 bytes.
        string database = "plaza_bench_" + Guid.NewGuid().ToString("N");
        // The service gets the same server and login with the new database's name. The admin
        // string keeps its own database, since PostgreSQL can't drop the one a session is
        // connected to.
        string? postgres = admin is null ? null : new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
        // Runs before the try block: if creation fails there is nothing to drop.
        if (admin is not null) await AdminAsync(admin, $"CREATE DATABASE {database}");
        try
        {
            return await RunOnAsync(args, connections, seconds, accounts, rounds, postgres);
        }
        finally
        {
            // FORCE ends sessions that are still open, such as a pooled connection left in this
            // process by the ledger check. Without it one such session would make the drop fail.
            if (admin is not null) await AdminAsync(admin, $"DROP DATABASE {database} WITH (FORCE)");
        }
    }

    /// <summary>
    /// Starts what the load is sent to, then hands one endpoint to MeasureAsync, which need not
    /// know whether a proxy stands in between.
    /// </summary>
    private static async Task<int> RunOnAsync(string[] args, int connections, double seconds, int accounts, int rounds, string? postgres)
    {
        // Zero, the default, means no proxy: one service instance is driven directly.
        int instances = (int)Option(args, "--nginx", 0);
        if (instances > 0 && !OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("--nginx runs Debian's nginx, on Linux");
        if (instances > 1 && postgres is null) throw new ArgumentException("--nginx with more than one instance needs --postgres: instances share one database");
        // Per-account credit limits, the per-address limits and the chat's server check are off: every client here
        // shares one address and chats on made-up servers; shirts up to 9 and hairs up to 999 are for sale.
        string[] settings =
        [
            "--Service:RequestsPerSecond=0", "--Service:CoinCreditSeconds=0", "--Service:VideoCreditSeconds=0",
            "--Service:NewAccountsPerDay=0", "--Service:EarnedCoinsPerDay=0", "--Service:ChatServers=*",
            "--Service:Wardrobe:Shirts=10", "--Service:Wardrobe:Hairs=1000", "--Service:StartCoins=" + StartCoins,
            .. postgres is null ? Array.Empty<string>() : ["--Storage:Postgres=" + postgres],
            // Behind nginx the forwarded address decides, and /metrics is refused to a forwarded request from an
            // unnamed proxy.
            .. instances > 0 ? ["--Service:KnownProxies=127.0.0.1"] : Array.Empty<string>(),
        ];
        // Filled one process at a time, so if a later start throws, the finally block still stops
        // those already running.
        var services = new List<ServiceProcess>();
        string? folder = null;
        NginxProxy? proxy = null;
        try
        {
            // Zero instances still starts one service; "--nginx 3" starts three, one after the
            // other.
            for (int i = 0; i < Math.Max(1, instances); i++) services.Add(await ServiceProcess.StartAsync(settings));
            IPEndPoint endpoint = services[0].Endpoint;
            string where = "the service in a child process";
            if (instances > 0 && OperatingSystem.IsLinux())
            {
                // The site file of deploy/, on its plain-HTTP port: the load generator speaks no TLS.
                folder = ServerPrograms.NewFolder("bench-nginx");
                proxy = await NginxProxy.StartAsync(folder, services.Select(s => new Uri($"http://{s.Endpoint}")));
                // From here on the requests go through the proxy, the setup calls and the /metrics
                // scrapes included.
                endpoint = new IPEndPoint(IPAddress.Loopback, proxy.Http.Port);
                where = $"nginx (plain HTTP) in front of {instances} instances, each a child process,";
            }
            // The SQLite path matters only without PostgreSQL, and then there is at most one
            // instance, so the first service's path is the only one.
            return await MeasureAsync(args, endpoint, where, services[0].DatabasePath, connections, seconds, accounts, rounds, postgres);
        }
        finally
        {
            // The proxy stops before the services it forwards to, and its folder is deleted last,
            // once nothing started here still runs from it.
            if (proxy is not null && OperatingSystem.IsLinux()) await proxy.DisposeAsync();
            foreach (ServiceProcess service in services) await service.DisposeAsync();
            if (folder is not null) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Prepares the data, runs the cases, then judges the goals. The number of accounts must be
    /// above the highest worker number, because several cases index devices and ids directly by
    /// worker.
    /// </summary>
    private static async Task<int> MeasureAsync(string[] args, IPEndPoint endpoint, string where, string sqlitePath, int connections,
        double seconds, int accounts, int rounds, string? postgres)
    {
        long errors = 0;
        string host = endpoint.ToString();
        string storage = postgres is null ? "SQLite" : "PostgreSQL";
        Console.WriteLine($"backend: {where} on {storage}, {connections} connections, {seconds} s per case " +
            $"after 0.5 s of warm-up, {rounds} rounds, {accounts} accounts, {Environment.ProcessorCount} cores, " +
            $"load average {LoadAverage()}");

        // Cases that spread over accounts take index (w * 7919 + n) % accounts. With 2000
        // accounts, worker 1 starts at 1919 and worker 2 at 1838, so workers walk through the
        // accounts from different places instead of all hitting the same one.
        string[] devices = [.. Enumerable.Range(0, accounts).Select(i => "bench-device-" + i.ToString(CultureInfo.InvariantCulture))];
        // Index i means the same account in both arrays: ids[i] is the id the service gave to
        // devices[i].
        int[] ids = await CreateAccountsAsync(endpoint, host, devices);
        foreach (string server in Servers)
        {
            // Puts five lines on each of the seven servers, 35 posts in all, so that "chat poll"
            // has something to read. It uses the first five accounts, which therefore must exist.
            for (int i = 0; i < 5; i++) await ExchangeOnceAsync(endpoint, ChatPost(host, devices[i], ids[i], server, "n", "hello " + i));
        }

        await BefriendAsync(endpoint, host, devices, ids, connections);

        var warmUp = TimeSpan.FromSeconds(0.5);
        var window = TimeSpan.FromSeconds(seconds);
        byte[] health = Requests.Get(host, "/health");
        // The purchase lambdas capture this variable, not its value, so the assignment in the
        // round loop changes the ticks they build. Worker 3's request 17 in round 2 carries
        // "p2-3-17".
        int purchaseRound = 0;
        (string Name, Func<int, long, byte[]> Request)[] cases =
        [
            ("GET /health", (_, _) => health),
            ("account refresh", (w, n) => Account(host, devices[(int)((w * 7919 + n) % accounts)], Tick(w, n))),
            ("profile lookup", (w, n) => Requests.Post(host, "/tarnel/manageuser.php?tick=" + Tick(w, n), ("localid", devices[w]),
                ("version", Version), ("nickname", "n"), ("id2", ids[(int)((w * 7919 + n * 31) % accounts)].ToString(CultureInfo.InvariantCulture)))),
            ("chat poll", (w, n) => Requests.Post(host, "/tarnel/chat.php?tick=" + Tick(w, n), ("nickname", "n"),
                ("myid", ids[w].ToString(CultureInfo.InvariantCulture)), ("server", Servers[(int)((w + n) % Servers.Length)]),
                ("localid", devices[w]))),
            ("friends list", (w, n) => Requests.Post(host, "/tarnel/friends.php?tick=" + Tick(w, n), ("localid", devices[w]),
                ("version", Version), ("action", "list"), ("id2", "0"))),
            ("chat post", (w, n) => ChatPost(host, devices[w], ids[w], Servers[(int)((w + n) % Servers.Length)], "n", "line " + n)),
            // A tick of its own per round: a tick seen again within ten minutes would make the purchase a repost.
            ("purchase", (w, n) => Buy(host, devices[(int)((w * 7919 + n) % accounts)], "shirt", (int)(n % 10),
                "p" + purchaseRound.ToString(CultureInfo.InvariantCulture) + "-" + Tick(w, n))),
            ("purchase callid", (w, n) => Buy(host, devices[(int)((w * 7919 + n) % accounts)], "shirt", (int)(n % 10), Tick(w, n),
                callId: CallId(purchaseRound, w, n))),
        ];
        // Other programs may share this machine and its load changes from second to second. So every case runs
        // right after a /health run in each round, its ratio is taken against that run, and the median round counts.
        int only = Array.IndexOf(args, "--only");
        // The name must match exactly. GET /health stays at index 0 because the loops below take
        // that entry as the baseline and start at 1.
        if (only >= 0 && only + 1 < args.Length) cases = [cases[0], .. cases.Where(c => c.Name == args[only + 1])];
        var runs = new List<(CaseResult Health, CaseResult Case)>[cases.Length];
        // Slot 0 is left null, which is why the summary further down skips it.
        for (int c = 1; c < cases.Length; c++) runs[c] = [];
        for (int round = 0; round < rounds; round++)
        {
            // Has to be set before the cases run: with the previous round's number the purchases
            // would repeat ticks and call ids already used.
            purchaseRound = round;
            for (int c = 1; c < cases.Length; c++)
            {
                CaseResult ceiling = await LoadCase.RunAsync(cases[0].Name, endpoint, connections, warmUp, window, cases[0].Request);
                CaseResult result = await LoadCase.RunAsync(cases[c].Name, endpoint, connections, warmUp, window, cases[c].Request);
                runs[c].Add((ceiling, result));
                // Errors in the baseline runs count too; a single one anywhere fails the whole
                // bench.
                errors += ceiling.Errors + result.Errors;
            }
        }

        Console.WriteLine($"{"case",-16} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"/health req/s",14} {"ratio",6}   (median of {rounds} rounds)");
        var ratios = new Dictionary<string, double>();
        // Rounds are sorted by ratio and the one at rounds / 2 is shown: the third of five, or the
        // upper middle one of an even count. The printed row comes from that single round, so its
        // latency, rate and ratio belong together.
        for (int c = 1; c < cases.Length; c++)
        {
            (CaseResult ceiling, CaseResult result) = runs[c].OrderBy(r => r.Case.PerSecond / r.Health.PerSecond).ElementAt(rounds / 2);
            ratios[result.Name] = result.PerSecond / ceiling.PerSecond;
            Console.WriteLine($"{result.Name,-16} {result.PerSecond,10:F0} {result.P50Ms,8:F2} {result.P99Ms,8:F2} {ceiling.PerSecond,14:F0} {ratios[result.Name],6:F2}");
        }
        // There is one /health run per case and round, so seven cases over five rounds give 35
        // runs, and the one at index 17 is the middle.
        CaseResult[] healthRuns = [.. runs.Skip(1).SelectMany(r => r).Select(r => r.Health).OrderBy(r => r.PerSecond)];
        CaseResult middle = healthRuns[healthRuns.Length / 2];
        Console.WriteLine($"{middle.Name,-16} {middle.PerSecond,10:F0} {middle.P50Ms,8:F2} {middle.P99Ms,8:F2} " +
            $"(median of {healthRuns.Length} runs, {healthRuns[0].PerSecond:F0} to {healthRuns[^1].PerSecond:F0})");
        (CaseResult scrape, long scrapeErrors) = await MetricsUnderLoadAsync(endpoint, host, devices, connections, warmUp, window, rounds);
        errors += scrapeErrors;
        // The service times its own requests: its histogram tells the scrape's cost without the client's waits.
        (double within, double scrapes) = await ScrapesWithinAsync(endpoint, host, "0.001");
        Console.WriteLine($"replies other than 200: {errors}; load average {LoadAverage()}");

        bool ok = errors == 0;
        // Without any counted scrape the goal is missed, and the first test also keeps 0 / 0 out.
        // As an example, 9,950 of 10,000 scrapes within the limit give 0.995, which meets it.
        bool fast = scrapes > 0 && within / scrapes >= 0.99;
        Console.WriteLine($"goal: GET /metrics at most 1 ms at p99: {within:F0} of {scrapes:F0} scrapes ({100 * within / Math.Max(1, scrapes):F2} %) " +
            $"took at most 1 ms in the service (client-side p99 under purchase load {scrape.P99Ms:F2} ms) {(fast ? "met" : "MISSED")}");
        // The &= operator doesn't short-circuit, so the later goals are still checked and printed
        // after one has been missed.
        ok &= fast;
        ok &= Goal(ratios, "account refresh", 0.3);
        ok &= Goal(ratios, "chat poll", 0.5);
        // Runs last, when no load is left. The SQLite connection is read-only because the service
        // still owns the file, and unpooled so that its handle closes with the connection.
        ok &= await ExactSumAsync(endpoint, host, () => postgres is null
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = sqlitePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString())
            : new NpgsqlConnection(postgres));
        Console.WriteLine(ok ? "backend: all goals met" : "backend: GOALS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// GET /metrics on one connection, back to back, while purchases load the service on the others; the median
    /// round by p99 counts.
    /// </summary>
    private static async Task<(CaseResult, long)> MetricsUnderLoadAsync(IPEndPoint endpoint, string host, string[] devices,
        int connections, TimeSpan warmUp, TimeSpan window, int rounds)
    {
        byte[] metrics = Requests.Get(host, "/metrics");
        // The same scrape without purchases, printed as a reference for the loaded figures below.
        CaseResult idle = await LoadCase.RunAsync("GET /metrics", endpoint, 1, warmUp, window, (_, _) => metrics);
        var scrapes = new List<(CaseResult Scrape, CaseResult Load)>();
        for (int round = 0; round < rounds; round++)
        {
            // The "m" keeps these ticks apart from the "p" ticks of the purchase case; a shared
            // tick would turn a purchase into a repost and lighten the load.
            string prefix = "m" + round.ToString(CultureInfo.InvariantCulture) + "-";
            Task<CaseResult> load = LoadCase.RunAsync("purchase", endpoint, connections, warmUp, window,
                (w, n) => Buy(host, devices[(int)((w * 7919 + n) % devices.Length)], "leg", (int)(n % 10), prefix + Tick(w, n)));
            // Started before the purchase load is awaited, so both windows overlap. The service
            // then has one connection more than the option says.
            Task<CaseResult> scrape = LoadCase.RunAsync("GET /metrics", endpoint, 1, warmUp, window, (_, _) => metrics);
            scrapes.Add((await scrape, await load));
        }
        (CaseResult s, CaseResult l) = scrapes.OrderBy(r => r.Scrape.P99Ms).ElementAt(rounds / 2);
        Console.WriteLine($"{idle.Name,-16} {idle.PerSecond,10:F0} {idle.P50Ms,8:F2} {idle.P99Ms,8:F2}   alone");
        Console.WriteLine($"{s.Name,-16} {s.PerSecond,10:F0} {s.P50Ms,8:F2} {s.P99Ms,8:F2}   while purchases ran at {l.PerSecond:F0} req/s " +
            $"(p99 {l.P99Ms:F2} ms), median of {rounds} rounds by p99");
        // The result is the median round, but the errors are summed over all rounds so that none
        // is hidden by the choice.
        return (s, scrapes.Sum(r => r.Scrape.Errors + r.Load.Errors));
    }

    /// <summary>From the service's own request histogram: scrapes of /metrics at most <paramref name="le"/> seconds long, and all.</summary>
    private static async Task<(double Within, double All)> ScrapesWithinAsync(IPEndPoint endpoint, string host, string le)
    {
        // The histogram counts from the service's start, so this one reading covers the scrapes
        // alone, those under load and their warm-ups.
        string text = await ExchangeOnceAsync(endpoint, Requests.Get(host, "/metrics"));
        double within = 0, all = 0;
        foreach (string line in text.Split('\n'))
        {
            if (!line.Contains("endpoint=\"/metrics\"", StringComparison.Ordinal)) continue;
            // Relies on the value being the last field of the line, after the final space.
            double value = double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
            // Adds up because the same endpoint may appear under several label sets. Buckets are
            // cumulative, so one bucket per set already holds all the shorter requests; the limit
            // is matched as text and must be spelled as the service prints it.
            if (line.StartsWith("http_request_duration_seconds_count{", StringComparison.Ordinal)) all += value;
            else if (line.StartsWith("http_request_duration_seconds_bucket{", StringComparison.Ordinal) &&
                     line.Contains($"le=\"{le}\"", StringComparison.Ordinal)) within += value;
        }
        return (within, all);
    }

    /// <summary>
    /// Opens a connection per statement and starts no transaction, since PostgreSQL refuses CREATE
    /// DATABASE and DROP DATABASE inside one.
    /// </summary>
    private static async Task AdminAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Keeps the 1, 5 and 15 minute averages: "0.52 0.58 0.59 1/467 12345" becomes "0.52 0.58
    /// 0.59". Systems without that file report "unknown".
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static bool Goal(Dictionary<string, double> ratios, string name, double goal)
    {
        // A case left out by --only has no ratio and counts as met, so a partial run can still
        // succeed.
        if (!ratios.TryGetValue(name, out double ratio)) return true;
        bool met = ratio >= goal;
        Console.WriteLine($"goal: {name} at least {goal:F2} of /health: {ratio:F2} {(met ? "met" : "MISSED")}");
        return met;
    }

    /// <summary>
    /// 1,000 calls at once on one account: 400 coins, 100 videos, 500 purchases, plus a repost of every fifth
    /// purchase with its tick. Start coins pay for every purchase, so the final balance is known exactly.
    /// </summary>
    private static async Task<bool> ExactSumAsync(IPEndPoint endpoint, string host, Func<DbConnection> connect)
    {
        const string Device = "bench-exact-sum";
        // An account reply is split at semicolons: the id comes first and the coins second. This
        // first call also creates the account with its start coins.
        int id = int.Parse((await ExchangeOnceAsync(endpoint, Account(host, Device, "0"))).Split(';')[0], CultureInfo.InvariantCulture);
        var calls = new List<byte[]>();
        // The last digit of i picks the call: 0 to 3 credit one coin, 4 credits 20, and 5 to 9
        // buy. Over 1,000 steps that makes 400, 100 and 500 calls.
        for (int i = 0; i < 1000; i++)
        {
            string tick = "exact-" + i.ToString(CultureInfo.InvariantCulture);
            switch (i % 10)
            {
                case < 4: calls.Add(Credit(host, Device, 1, tick)); break;
                case 4: calls.Add(Credit(host, Device, 20, tick)); break;
                default:
                    // A hair of its own for each purchase: what the account already wears is not sold again.
                    byte[] purchase = Buy(host, Device, "hair", i, tick, color: i % 3);
                    calls.Add(purchase);
                    // Only i ending in 5 gets here with i % 5 == 0, which makes 100 reposts and
                    // 1,100 calls. The copy has the same bytes and tick, and as neighbours in the
                    // list the two go out on different connections, so they can race.
                    if (i % 5 == 0) calls.Add(purchase);
                    break;
            }
        }
        // 1,000,000 + 400 + 2,000 - 10,000 = 992,400. Reposts are absent from the sum because they
        // must not be charged.
        int expected = StartCoins + 400 + (100 * 20) - (500 * 20);

        const int Connections = 250;
        // Counts all bad replies, not just negative ones: a status other than 200, a body without
        // the closing '*', or one that starts with '-'. The tasks share it, hence the interlocked
        // increment.
        var negative = 0;
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(c => Task.Run(async () =>
        {
            using RawHttpConnection connection = await RawHttpConnection.OpenAsync(endpoint);
            // Connection c sends calls c, c + 250, c + 500 and so on, one at a time. With 1,100
            // calls, connections 0 to 99 send five and the others four.
            for (int i = c; i < calls.Count; i += Connections)
            {
                (int status, string body) = await connection.ExchangeAsync(calls[i]);
                if (status != 200 || !body.EndsWith('*') || body.StartsWith('-')) Interlocked.Increment(ref negative);
            }
        })));

        int coins = int.Parse((await ExchangeOnceAsync(endpoint, Account(host, Device, "1"))).Split(';')[1], CultureInfo.InvariantCulture);
        long sum, rows;
        // Reads the ledger straight from the database, so the balance the service reports is
        // checked against rows it didn't compute for the reply.
        await using (DbConnection db = connect())
        {
            await db.OpenAsync();
            await using DbCommand command = db.CreateCommand();
            command.CommandText = "SELECT SUM(delta), COUNT(*) FROM ledger WHERE account_id = @id";
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = "@id";
            parameter.Value = id;
            command.Parameters.Add(parameter);
            await using DbDataReader row = await command.ExecuteReaderAsync();
            // An aggregate query always yields one row. SQLite returns the sum as a long, while
            // PostgreSQL may return a decimal depending on the column's type, so the sum is
            // converted and only the count is read directly.
            await row.ReadAsync();
            (sum, rows) = (Convert.ToInt64(row.GetValue(0), CultureInfo.InvariantCulture), row.GetInt64(1));
        }
        // 1001 rows are one for the start coins and one for each of the 1,000 distinct calls. A
        // repost that was booked would show up here as an extra row.
        bool exact = coins == expected && sum == expected && rows == 1001 && negative == 0;
        Console.WriteLine($"exact sum: {calls.Count} concurrent calls (1,000 + {calls.Count - 1000} reposts) on one account: " +
            $"balance {coins}, ledger sum {sum} in {rows} rows, expected {expected} in 1001 rows, bad replies {negative}: " +
            (exact ? "exact" : "WRONG"));
        return exact;
    }

    /// <summary>
    /// Sixteen connections share the work, each taking every sixteenth device. No index is written
    /// by two tasks, so the array needs no lock, and ids keep the order of devices.
    /// </summary>
    private static async Task<int[]> CreateAccountsAsync(IPEndPoint endpoint, string host, string[] devices)
    {
        var ids = new int[devices.Length];
        await Task.WhenAll(Enumerable.Range(0, 16).Select(c => Task.Run(async () =>
        {
            using RawHttpConnection connection = await RawHttpConnection.OpenAsync(endpoint);
            for (int i = c; i < devices.Length; i += 16)
            {
                (_, string body) = await connection.ExchangeAsync(Account(host, devices[i], "0"));
                ids[i] = int.Parse(body.Split(';')[0], CultureInfo.InvariantCulture);
            }
        })));
        return ids;
    }

    /// <summary>
    /// Each of the first accounts (one per connection) gets <see cref="FriendsEach"/> friends among the others, so that
    /// "friends list" reads a list of that length.
    /// </summary>
    private static async Task BefriendAsync(IPEndPoint endpoint, string host, string[] devices, int[] ids, int connections)
    {
        // With too few accounts no friendships are made and "friends list" reads lists without
        // them. The check also keeps the modulo below above zero and larger than FriendsEach, so
        // one account's friends are all different.
        if (devices.Length <= connections + FriendsEach) return;
        for (int w = 0; w < connections; w++)
        {
            for (int k = 0; k < FriendsEach; k++)
            {
                // Takes consecutive accounts after the first ones. With 32 connections, account 0
                // gets 32 to 51 and account 1 gets 52 to 71; past the end it wraps back to 32.
                int other = connections + (w * FriendsEach + k) % (devices.Length - connections);
                // The order matters: the other side can accept only a request that has already
                // been made, so each call is awaited.
                await ExchangeOnceAsync(endpoint, Friend(host, devices[w], "ask", ids[other]));
                await ExchangeOnceAsync(endpoint, Friend(host, devices[other], "accept", ids[w]));
            }
        }
    }

    private const int FriendsEach = 20;

    private static byte[] Friend(string host, string device, string action, int other) =>
        Requests.Post(host, "/tarnel/friends.php?tick=f", ("localid", device), ("version", Version), ("action", action),
            ("id2", other.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// For setup and single reads: opens a connection for one call and throws on any status but
    /// 200, so a failed setup stops the bench instead of skewing its figures.
    /// </summary>
    private static async Task<string> ExchangeOnceAsync(IPEndPoint endpoint, byte[] request)
    {
        using RawHttpConnection connection = await RawHttpConnection.OpenAsync(endpoint);
        (int status, string body) = await connection.ExchangeAsync(request);
        return status == 200 ? body : throw new InvalidOperationException($"HTTP {status}: {body}");
    }

    /// <summary>
    /// The same request creates an account on a device's first call and refreshes it afterwards, so
    /// it serves both the setup and the "account refresh" case.
    /// </summary>
    private static byte[] Account(string host, string device, string tick) =>
        Requests.Post(host, "/tarnel/manageuser.php?tick=" + tick, ("localid", device), ("version", Version), ("nickname", "Bench"),
            ("genre", "1"), ("body", "2"), ("email", "bench@example.org"), ("id2", "0"), ("devicemodel", "bench"));

    private static byte[] ChatPost(string host, string device, int id, string server, string nickname, string text) =>
        Requests.Post(host, "/tarnel/chat.php?tick=1", ("nickname", nickname), ("myid", id.ToString(CultureInfo.InvariantCulture)),
            ("message", nickname + ":" + text), ("server", server), ("localid", device));

    /// <summary>
    /// Credits go to the same endpoint as purchases, told apart by the object "reward"; the value
    /// is the number of coins.
    /// </summary>
    private static byte[] Credit(string host, string device, int value, string tick) =>
        Requests.Post(host, "/tarnel/buy.php?tick=" + tick, ("localid", device), ("version", Version), ("nickname", "Bench"),
            ("object", "reward"), ("value", value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Without a call id the field is left out entirely rather than sent empty, and the tick alone
    /// marks a repost.
    /// </summary>
    private static byte[] Buy(string host, string device, string obj, int value, string tick, int color = 0, string? callId = null) =>
        callId is null
            ? Requests.Post(host, "/tarnel/buy.php?tick=" + tick, ("localid", device), ("version", Version), ("nickname", "Bench"),
                ("object", obj), ("value", value.ToString(CultureInfo.InvariantCulture)), ("color", color.ToString(CultureInfo.InvariantCulture)))
            : Requests.Post(host, "/tarnel/buy.php?tick=" + tick, ("localid", device), ("version", Version), ("nickname", "Bench"),
                ("object", obj), ("value", value.ToString(CultureInfo.InvariantCulture)), ("color", color.ToString(CultureInfo.InvariantCulture)),
                ("callid", callId));

    /// <summary>A call id as the game makes one: 32 hex digits, here unique per round, worker and request.</summary>
    private static string CallId(int round, int worker, long n) =>
        round.ToString("x4", CultureInfo.InvariantCulture) + worker.ToString("x4", CultureInfo.InvariantCulture) +
        n.ToString("x24", CultureInfo.InvariantCulture);

    /// <summary>
    /// The dash keeps pairs apart: worker 1 with request 23 gives "1-23" and worker 12 with request
    /// 3 gives "12-3".
    /// </summary>
    private static string Tick(int worker, long n) => worker.ToString(CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A missing option, a missing value and one that doesn't parse all give the fallback without a
    /// message, so "--rounds abc" runs 5 rounds. The decimal separator is a point whatever the
    /// machine's culture.
    /// </summary>
    private static double Option(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], CultureInfo.InvariantCulture, out double value) ? value : fallback;
    }
}
