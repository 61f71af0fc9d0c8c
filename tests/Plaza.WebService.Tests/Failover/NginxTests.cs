/*
 * Runs a real nginx in front of one or two service instances and checks what a client sees through
 * it. Each test starts the services first, because the proxy is given their addresses, then sends
 * requests by way of the proxy. The first test looks at the request limits, the second at the
 * split between plain HTTP and HTTPS.
 */
using Plaza.Testing;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Failover;

/// <summary>The nginx site of deploy/ in front of two instances, each on its own SQLite file.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class NginxTests
{
    [NginxFact]
    public async Task Nginx_spreads_calls_over_both_instances_and_a_forged_forwarded_address_does_not_escape_their_limits()
    {
        string folder = ServerPrograms.NewFolder("nginx");
        // Declared outside the try, and filled one by one, so that the finally block can dispose
        // of whatever had started when a later step fails.
        var services = new List<PlazaService>();
        NginxProxy? proxy = null;
        try
        {
            for (int i = 0; i < 2; i++)
            {
                // Port 0 lets the system pick a free port. Each instance has its own database and
                // its own small limit, so the number of accepted calls tells how many instances
                // took part.
                services.Add(await PlazaService.StartAsync("--urls=http://127.0.0.1:0", $"--Storage:Sqlite={folder}/plaza{i}.db",
                    "--Service:RequestsPerSecond=1", "--Service:RequestBurst=3", "--Service:KnownProxies=127.0.0.1"));
            }
            proxy = await NginxProxy.StartAsync(folder, services.Select(s => s.Address));
            using HttpClient client = proxy.NewClient();

            var statuses = new List<int>();
            for (int i = 0; i < 12; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/tarnel/infoservers.php?tick=5")
                {
                    Content = new FormUrlEncodedContent([new("localid", "d"), new("version", Player.Version)]),
                };
                // Claims another client address on each of the 12 calls. If it were believed, each
                // call would have a fresh burst and all 12 would be answered with 200.
                request.Headers.Add("X-Forwarded-For", $"198.51.100.{i + 1}");
                using HttpResponseMessage response = await client.SendAsync(request);
                statuses.Add((int)response.StatusCode);
            }
            using var relayClient = new HttpClient();
            string plain = await relayClient.GetStringAsync(new Uri(proxy.Http, "/health"));

            // Each instance lets the one client (nginx drops the forged header) have its burst of 3, no more: two
            // instances allow twice the rate. A refill of 1 a second may add one during the run.
            Assert.InRange(statuses.Count(s => s == 200), 6, 8);
            Assert.All(statuses, s => Assert.True(s is 200 or 429, $"status {s}"));
            // By the twelfth call both bursts, six calls together, are long spent.
            Assert.Equal(429, statuses[^1]);
            Assert.Equal("ok", plain);
        }
        finally
        {
            // The proxy stops before the services it points to, and the folder goes last because
            // the database files are in it.
            if (proxy is not null) await proxy.DisposeAsync();
            foreach (PlazaService service in services) await service.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [NginxFact]
    public async Task Nginx_serves_the_console_over_https_only_and_its_cookies_are_secure_there()
    {
        string folder = ServerPrograms.NewFolder("nginx-console");
        NginxProxy? proxy = null;
        PlazaService? service = null;
        try
        {
            service = await PlazaService.StartAsync("--urls=http://127.0.0.1:0", $"--Storage:Sqlite={folder}/plaza.db",
                "--Service:Console=true", "--Service:KnownProxies=127.0.0.1");
            proxy = await NginxProxy.StartAsync(folder, [service.Address]);
            using HttpClient https = proxy.NewClient();
            // Used with proxy.Http for the unencrypted side, while the proxy's own client speaks
            // HTTPS.
            using var plain = new HttpClient();

            using HttpResponseMessage secure = await https.GetAsync("/console/signin");
            using HttpResponseMessage clear = await plain.GetAsync(new Uri(proxy.Http, "/console/signin"));
            using HttpResponseMessage game = await plain.GetAsync(new Uri(proxy.Http, "/health"));

            Assert.Equal(200, (int)secure.StatusCode);
            // GetValues throws when the header is missing, so this also demands that the sign-in
            // page sets at least one cookie.
            Assert.All(secure.Headers.GetValues("Set-Cookie"), c => Assert.Contains("; secure", c, StringComparison.OrdinalIgnoreCase));
            Assert.Equal(404, (int)clear.StatusCode);
            Assert.False(clear.Headers.Contains("Set-Cookie"));
            // Shows that the plain side is up and forwards calls, so the 404 above concerns the
            // console and not a dead proxy.
            Assert.Equal(200, (int)game.StatusCode);
        }
        finally
        {
            if (proxy is not null) await proxy.DisposeAsync();
            if (service is not null) await service.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
