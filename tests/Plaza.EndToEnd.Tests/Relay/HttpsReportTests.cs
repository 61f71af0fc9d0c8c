/*
 * Checks that a relay sends its reports over HTTPS only when the backend's certificate leads to an
 * authority it trusts. MakeCertificates writes an authority and a server certificate into a
 * scratch folder, and a backend starts on the server one. Two relays then report to it with the
 * same key, one with the authority made trusted through its environment and one without. The test
 * polls the backend's server list until the first relay shows up, allows the second some extra
 * time, and expects to find only the first.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Plaza.Testing;
using Plaza.WebService;

namespace Plaza.EndToEnd.Tests.Relay;

/// <summary>
/// A relay host reporting to an HTTPS backend: its certificate is checked against the certificates the system
/// trusts. The test's own authority is made trusted for one relay process only, through SSL_CERT_FILE.
/// </summary>
public sealed class HttpsReportTests
{
    /// <summary>
    /// The two relays differ in trust, host name and port alone, so the certificate check is what
    /// can explain that one is listed and the other is not.
    /// </summary>
    [Fact]
    public async Task Reports_over_https_are_accepted_from_a_trusted_certificate_and_never_sent_to_an_untrusted_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "plaza-https-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        (string authorityPem, string serverPfx) = MakeCertificates(dir);
        // Port 0 lets the system choose a free port, so the relays' origin is read from
        // backend.Address after the start. The certificate password has to match the one
        // MakeCertificates exports with.
        PlazaService backend = await PlazaService.StartAsync("--urls=https://127.0.0.1:0",
            "--Storage:Sqlite=" + Path.Combine(dir, "plaza.db"), "--Service:RelayKeys:Paris=paris-key-0123456789abcdef0123456789ab", "--Service:RequestsPerSecond=0",
            "--Kestrel:Certificates:Default:Path=" + serverPfx, "--Kestrel:Certificates:Default:Password=test");
        try
        {
            string origin = backend.Address.ToString().TrimEnd('/');
            // The variables are set on this child only, so neither the machine's trust store nor
            // the other relay is touched. Setting SSL_CERT_DIR as well turns the directory lookup
            // to the scratch folder instead of the system's.
            using var trusting = new HostProcess(new Dictionary<string, string> { ["SSL_CERT_FILE"] = authorityPem, ["SSL_CERT_DIR"] = dir },
                "--Relay:Port=" + FreePorts.UdpPair(), "--Backend:ReportOrigin=" + origin, "--Relay:ReportKey=paris-key-0123456789abcdef0123456789ab", "--Relay:Host=trusting.example.org");
            using var doubting = new HostProcess("--Relay:Port=" + FreePorts.UdpPair(), "--Backend:ReportOrigin=" + origin,
                "--Relay:ReportKey=paris-key-0123456789abcdef0123456789ab", "--Relay:Host=doubting.example.org");
            // The test's own client accepts any certificate, because it does not trust the
            // authority either and only reads the list; the relays' checks are the subject.
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, _, _, _) => true,
            };
            using var client = new HttpClient(handler) { BaseAddress = backend.Address, Timeout = TimeSpan.FromSeconds(10) };

            var clock = Stopwatch.StartNew();
            string status = "";
            // Running out of time does not fail here: the loop just ends, and the assertion on the
            // list below reports what was last seen.
            while (!status.Contains("trusting.example.org", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(200);
                using HttpResponseMessage reply = await client.PostAsync("/tarnel/infoservers.php?tick=1",
                    new FormUrlEncodedContent([new("localid", "d"), new("version", "20210223")]));
                status = await reply.Content.ReadAsStringAsync();
            }
            // Relays report once a second, so two more seconds give the doubting relay time for a
            // report that would show up if it got through. Without this pause its absence could
            // merely mean that it was slower.
            await Task.Delay(2000);
            using HttpResponseMessage last = await client.PostAsync("/tarnel/infoservers.php?tick=2",
                new FormUrlEncodedContent([new("localid", "d"), new("version", "20210223")]));
            status = await last.Content.ReadAsStringAsync();

            // The host name is the last field of a list entry, closed by "#", which is how the two
            // relays are told apart although both report with the key of Paris.
            Assert.Contains("Paris;0;20210223;trusting.example.org#", status, StringComparison.Ordinal);
            Assert.DoesNotContain("doubting.example.org", status, StringComparison.Ordinal);
            // Absence from the list would also fit a relay that never tried; a console line about
            // SSL shows that it tried and failed on the connection.
            Assert.Contains(doubting.Output.Split('\n'), l => l.Contains("SSL", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            // The backend has plaza.db open in this folder, so it is stopped before the folder is
            // deleted.
            await backend.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A certificate authority (as PEM) and a certificate for 127.0.0.1 that it signed (as PFX, password "test").</summary>
    private static (string AuthorityPem, string ServerPfx) MakeCertificates(string dir)
    {
        using RSA authorityKey = RSA.Create(2048);
        var authorityRequest = new CertificateRequest("CN=Plaza test authority", authorityKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the certificate as an authority with no limit on path length; chain building would
        // not accept it as an issuer otherwise.
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        using X509Certificate2 authority = authorityRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));

        using RSA serverKey = RSA.Create(2048);
        // Create refuses a validity that reaches outside the issuer's. This one starts a day ago,
        // taken a moment later than the authority's, and ends one day ahead where the authority
        // ends two.
        var serverRequest = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using X509Certificate2 signed = serverRequest.Create(authority, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1),
            RandomNumberGenerator.GetBytes(8));
        using X509Certificate2 server = signed.CopyWithPrivateKey(serverKey);

        // The PEM carries the authority's certificate without its key, which is all a trusting
        // relay needs. The PFX must include the server's private key, hence the copy joined with
        // serverKey above.
        string pem = Path.Combine(dir, "authority.pem");
        File.WriteAllText(pem, authority.ExportCertificatePem());
        string pfx = Path.Combine(dir, "server.pfx");
        File.WriteAllBytes(pfx, server.Export(X509ContentType.Pfx, "test"));
        return (pem, pfx);
    }
}
