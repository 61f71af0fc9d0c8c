/*
 * Exercises the sign-in limits, mostly through HTTP against a running service and once on
 * SignInGuard directly. The forwarded address decides which client a request counts for, so tests
 * pick distinct last octets to keep their attempts apart on the shared service. Fresh operator
 * names do the same for the limit by name. The tests cover refusals, slowed answers, timing, and
 * how a flood shows up in the audit table and metrics.
 */
using System.Diagnostics;
using System.Net;
using Plaza.WebService.OperatorConsole;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>
/// Sign-in against an attacker who reaches the page: no lock that a stranger can set off, no timing that tells
/// names apart, no flood of audit rows. Clients come from addresses of the allowed network through the known proxy.
/// </summary>
public sealed class SignInTests(ConsoleService fixture) : IClassFixture<ConsoleService>
{
    private const string Password = "correct horse battery";

    [Fact]
    public async Task Wrong_passwords_from_a_stranger_never_keep_the_operator_out()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        string name = "ana-" + Guid.NewGuid().ToString("N")[..8];
        await ConsoleClient.AddOperatorAsync(service, name, "admin", Password);
        using var stranger = new ConsoleClient(service.Address, forwardedFor: "198.51.100.7");
        var statuses = new List<int>();
        // The tries run one after another, because the expected statuses depend on their order:
        // three are answered 401, and from the fourth on the address gets 429.
        for (int i = 0; i < 8; i++) statuses.Add((await stranger.SignInAsync(name, "wrong password " + i)).Status);
        using var operatorBrowser = new ConsoleClient(service.Address, forwardedFor: "198.51.100.8");

        (int status, string html) = await operatorBrowser.SignInAsync(name, Password);

        // The stranger's own tries wait longer and longer; the operator elsewhere signs in at once.
        Assert.Equal([401, 401, 401, 429, 429, 429, 429, 429], statuses);
        Assert.Equal(200, status);
        Assert.Contains("<title>Regions", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_name_tried_from_many_addresses_is_slowed_but_the_right_password_from_a_clean_address_gets_in()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        string name = "ben-" + Guid.NewGuid().ToString("N")[..8];
        await ConsoleClient.AddOperatorAsync(service, name, "moderator", Password);
        // Goes two past the limit by name, with a new address for each guess so that the limit by
        // address does not step in and the answers remain 401. The octets start at 20 and must
        // stay below 60, which the operator uses next.
        for (int i = 0; i < SignInGuard.NameAttempts + 2; i++)
        {
            using var stranger = new ConsoleClient(service.Address, forwardedFor: $"198.51.100.{20 + i}");
            Assert.Equal(401, (await stranger.SignInAsync(name, "guess " + i)).Status);
        }
        using var operatorBrowser = new ConsoleClient(service.Address, forwardedFor: "198.51.100.60");
        await operatorBrowser.GetAsync("/console/signin");
        // The clock starts after the sign-in page has loaded, so only the password post is
        // measured.
        var clock = Stopwatch.StartNew();

        (int status, _) = await operatorBrowser.PostAsync("/console/signin", ("name", name), ("password", Password));

        Assert.Equal(200, status);
        // The right password is delayed, not refused. The factor 0.9 leaves room for timer
        // inaccuracy.
        Assert.True(clock.Elapsed >= SignInGuard.NameSlowdown * 0.9, $"answered after {clock.Elapsed}");
    }

    [Fact]
    public async Task Unknown_and_known_names_take_the_same_time_even_after_a_stranger_failed_on_the_known_one()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        string known = "cleo-" + Guid.NewGuid().ToString("N")[..8];
        await ConsoleClient.AddOperatorAsync(service, known, "admin", Password);
        using (var stranger = new ConsoleClient(service.Address, forwardedFor: "198.51.100.70"))
        {
            // Gives the known name a history of failures, so a delay that applied only to existing
            // names would show in the comparison.
            for (int i = 0; i < 3; i++) await stranger.SignInAsync(known, "wrong " + i);
        }
        var knownTimes = new List<double>();
        var unknownTimes = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            foreach ((string name, List<double> times, int offset) in new[] { (known, knownTimes, 0), ("nobody-" + i, unknownTimes, 100) })
            {
                // Division binds first: offset 0 gives octets 80 to 84 and offset 100 gives 90 to
                // 94. Each measured post thus comes from an address without earlier failures.
                using var client = new ConsoleClient(service.Address, forwardedFor: $"198.51.100.{80 + offset / 10 + i}");
                await client.GetAsync("/console/signin");
                var clock = Stopwatch.StartNew();
                Assert.Equal(401, (await client.PostAsync("/console/signin", ("name", name), ("password", "wrong"))).Status);
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        // Medians keep a single slow request from deciding the result. With 300 ms against 150 ms
        // the ratio is 2 and passes; beyond a factor of three either way it fails.
        double ratio = Median(knownTimes) / Median(unknownTimes);
        Assert.InRange(ratio, 1 / 3.0, 3.0);
    }

    [Fact]
    public async Task A_flood_of_sign_ins_from_one_address_is_counted_not_written_row_by_row()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        string name = "dan-" + Guid.NewGuid().ToString("N")[..8];
        await ConsoleClient.AddOperatorAsync(service, name, "admin", Password);
        // The counter belongs to the whole service and may already include refusals from other
        // tests of this class, so only the difference is compared.
        double limitedBefore = (await service.MetricsAsync()).Value("plaza_console_signins_total", ("result", "limited"));
        using var attacker = new ConsoleClient(service.Address, forwardedFor: "198.51.100.99");
        await attacker.GetAsync("/console/signin");
        var statuses = new List<int>();
        for (int round = 0; round < 25; round++)
        {
            // Sixteen posts at once in 25 rounds make 400. Even indexes use the existing name and
            // odd ones a name not used before, so the flood mixes both kinds.
            statuses.AddRange((await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
                attacker.PostAsync("/console/signin", ("name", i % 2 == 0 ? name : "x" + round + "-" + i), ("password", "flood"))))).Select(r => r.Status));
        }

        long rows = await service.CountAsync("SELECT COUNT(*) FROM console_audit WHERE detail LIKE '%198.51.100.99%'");
        double limited = (await service.MetricsAsync()).Value("plaza_console_signins_total", ("result", "limited")) - limitedBefore;
        Assert.Equal(400, statuses.Count);
        Assert.InRange(rows, 1, SignInGuard.ClientAttempts + 1);
        // All audit rows but one stand for attempts that were not limited. With 11 rows, 10
        // attempts got through to be judged and the other 390 must appear in the counter.
        Assert.Equal(400 - (rows - 1), limited);
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM console_audit WHERE operator = @n", ("@n", name)));
    }

    [Fact]
    public void Every_loopback_address_is_one_client_and_shares_its_attempts()
    {
        var guard = new SignInGuard(TimeProvider.System);
        IPAddress[] loopback = [IPAddress.Parse("127.0.0.1"), IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.9.8.7"), IPAddress.IPv6Loopback,
            IPAddress.Parse("::ffff:127.0.0.5")];

        // Check itself uses up an attempt, so evaluation order matters. The names differ to keep
        // the limit by name out of it, while the addresses rotate through all five forms; only the
        // last call exceeds the shared allowance.
        bool[] allowed = [.. Enumerable.Range(0, SignInGuard.ClientAttempts + 1).Select(i => guard.Check("name" + i, loopback[i % loopback.Length]).Allowed)];

        Assert.Single(loopback.Select(SignInGuard.Client).Distinct());
        Assert.NotEqual(SignInGuard.Client(IPAddress.Parse("198.51.100.1")), SignInGuard.Client(IPAddress.Parse("198.51.100.2")));
        Assert.All(allowed[..^1], Assert.True);
        Assert.False(allowed[^1]);
        Assert.True(guard.Check("name", IPAddress.Parse("198.51.100.1")).Allowed);
    }

    /// <summary>
    /// Takes the middle of five values, index 2 after sorting. An even count would give the upper
    /// of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
