/*
 * Starts the service in two ways and checks it from outside. One test runs the built dll as a
 * child process and polls it until it answers, then opens its database file directly; the other
 * starts it inside the test with a certificate file and calls it over https. Each test works in a
 * directory of its own, which holds the database and is deleted in the finally block only once the
 * service that uses it has stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Data.Sqlite;

namespace Plaza.WebService.Tests.Hosting;

public sealed class HostingTests
{
    /// <summary>
    /// A new Guid in the path gives each test a directory that no earlier or parallel run has
    /// written to.
    /// </summary>
    private static string NewDirectory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "plaza-webservice-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public async Task Program_starts_from_its_command_line_with_a_wal_database()
    {
        string dir = NewDirectory();
        string db = Path.Combine(dir, "plaza.db");
        int port = FreePort();
        // The first argument is a dll, so this relies on the tests themselves running under the
        // dotnet host, whose path ProcessPath then gives.
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The database name is relative: it resolves against WorkingDirectory, so the service
        // creates the same file that the test later opens by its full path.
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Plaza.WebService.dll"), "--urls", $"http://127.0.0.1:{port}", "--Storage:Sqlite=plaza.db" })
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        try
        {
            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };
            // Zero is no HTTP status, so the loop runs at least once and the assertion after it
            // fails if no reply ever came.
            HttpStatusCode status = 0;
            // Polls for up to 30 seconds. A refused connection waits 100 ms before the next try,
            // while a reply other than 200 is followed by another request at once.
            for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(30) && status != HttpStatusCode.OK;)
            {
                try
                {
                    using HttpResponseMessage response = await client.GetAsync("/health");
                    status = response.StatusCode;
                }
                catch (HttpRequestException)
                {
                    // A process that has exited will never answer, so the test stops here with its
                    // error output instead of using up the 30 seconds.
                    if (process.HasExited) Assert.Fail("the service ended: " + await process.StandardError.ReadToEndAsync());
                    await Task.Delay(100);
                }
            }

            Assert.Equal(HttpStatusCode.OK, status);
            // Without pooling, disposing the connection closes the file, so nothing in the test
            // still holds it when the directory is deleted.
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
            await connection.OpenAsync();
            await using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode";
            // SQLite records WAL mode in the database file, so this separate connection sees what
            // the service has set.
            Assert.Equal("wal", await command.ExecuteScalarAsync());
            command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('accounts', 'ledger', 'chat_lines', 'relay_reports')";
            Assert.Equal(4L, await command.ExecuteScalarAsync());
        }
        finally
        {
            // The process must be gone before its working directory and open database can be
            // removed, hence the wait after the kill.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Configured_certificate_serves_https()
    {
        string dir = NewDirectory();
        using RSA key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The client connects to an IP address, so the certificate names it as an address entry
        // and not as a DNS name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using X509Certificate2 certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        string pfx = Path.Combine(dir, "service.pfx");
        // The exported file includes the private key, which the server needs in order to serve
        // https.
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "test-password"));
        try
        {
            // Port 0 lets the system pick a free port; service.Address then holds the real one.
            await using PlazaService service = await PlazaService.StartAsync("--urls=https://127.0.0.1:0",
                "--Storage:Sqlite=" + Path.Combine(dir, "plaza.db"), "--Kestrel:Certificates:Default:Path=" + pfx,
                "--Kestrel:Certificates:Default:Password=test-password");
            // The callback replaces the usual chain and name checks: only the certificate made
            // above is accepted, which also proves that the service took it from its settings.
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, served, _, _) => served?.Thumbprint == certificate.Thumbprint,
            };
            using var client = new HttpClient(handler) { BaseAddress = service.Address };

            using HttpResponseMessage response = await client.PostAsync("/tarnel/infoservers.php?tick=1",
                new FormUrlEncodedContent([new("localid", "d"), new("version", "1")]));

            Assert.Equal("https", service.Address.Scheme);
            Assert.Equal("*", await response.Content.ReadAsStringAsync());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a port. It is read while the listener is still
    /// bound, and the listener closes on return so that the service can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
