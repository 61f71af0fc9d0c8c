/*
 * Runs a real nginx in front of backend instances, so that tests go through the deployed site file
 * and not an imitation of it. StartAsync writes a certificate, its key, a rewritten copy of the
 * site file and a main configuration into the caller's folder, has nginx check them, starts it and
 * returns once the HTTPS port accepts connections. NewClient then gives clients pinned to that
 * certificate. The proxy owns both the nginx process and the certificate, and DisposeAsync ends
 * them together, also when the start fails halfway.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace Plaza.Testing;

/// <summary>
/// Debian's nginx with the site file of deploy/, its instances, addresses and certificate rewritten for this
/// machine: HTTPS and plain HTTP on free loopback ports, a fresh self-signed certificate.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed partial class NginxProxy : IAsyncDisposable
{
    /// <summary>
    /// The nginx master itself, since it is started in the foreground; its workers are children of
    /// it.
    /// </summary>
    private readonly Process process;

    private NginxProxy(Process process, int httpsPort, int httpPort, X509Certificate2 certificate)
    {
        this.process = process;
        Https = new Uri($"https://127.0.0.1:{httpsPort}");
        Http = new Uri($"http://127.0.0.1:{httpPort}");
        Certificate = certificate;
    }

    public Uri Https { get; }

    public Uri Http { get; }

    /// <summary>The certificate that nginx serves, for clients to trust.</summary>
    public X509Certificate2 Certificate { get; }

    public static async Task<NginxProxy> StartAsync(string folder, IEnumerable<Uri> instances)
    {
        using RSA key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        X509Certificate2 certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        string crt = Path.Combine(folder, "backend.crt");
        string pem = Path.Combine(folder, "backend.key");
        await File.WriteAllTextAsync(crt, certificate.ExportCertificatePem());
        await File.WriteAllTextAsync(pem, key.ExportPkcs8PrivateKeyPem());

        int https = FreePorts.Tcp();
        int http = FreePorts.Tcp();
        string site = await File.ReadAllTextAsync(Path.Combine(RepositoryRoot(), "deploy", "nginx-plaza.conf"));
        site = Replace(UpstreamServers(), site, string.Concat(instances.Select(i => $"    server {i.Authority} max_fails=1 fail_timeout=2s;\n")), once: true);
        site = Replace(ListenIpv6(), site, "", once: false);
        site = Replace(ListenHttps(), site, $"listen 127.0.0.1:{https} ssl;", once: true);
        site = Replace(ListenHttp(), site, $"listen 127.0.0.1:{http};", once: true);
        site = site.Replace("/etc/plaza/backend.crt", crt, StringComparison.Ordinal).Replace("/etc/plaza/backend.key", pem, StringComparison.Ordinal);
        await File.WriteAllTextAsync(Path.Combine(folder, "plaza.conf"), site);
        // The temporary paths, pid and log point into the folder, so this nginx stays apart from
        // an installed one. With $$ only doubled braces interpolate, which leaves nginx's own
        // braces literal.
        await File.WriteAllTextAsync(Path.Combine(folder, "nginx.conf"), $$"""
            worker_processes 2;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 1024; }
            http {
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                include {{folder}}/plaza.conf;
            }
            """);

        // A faulty configuration throws here with nginx's own message, before a lasting process
        // exists.
        await ServerPrograms.RunAsync(ServerPrograms.Nginx, ["-t", "-q", "-p", folder, "-c", Path.Combine(folder, "nginx.conf")]);
        var start = new ProcessStartInfo(ServerPrograms.Nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Without "daemon off;" nginx would fork and the started process would exit, leaving
        // DisposeAsync with the id of a process already gone.
        foreach (string arg in (string[])["-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-g", "daemon off;"]) start.ArgumentList.Add(arg);
        Process process = Process.Start(start)!;
        var proxy = new NginxProxy(process, https, http, certificate);
        try
        {
            await WaitForPortAsync(https);
        }
        catch
        {
            await proxy.DisposeAsync();
            throw;
        }
        return proxy;
    }

    /// <summary>A client that trusts this proxy's certificate and no other.</summary>
    public HttpClient NewClient()
    {
        // The callback's answer replaces the usual chain and name checks, which a self-signed
        // certificate fails; only a byte-for-byte match is accepted.
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented is not null && presented.RawData.AsSpan().SequenceEqual(Certificate.RawData),
        };
        return new HttpClient(handler) { BaseAddress = Https, Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>Puts the replacement where the pattern first matches and drops its other matches, or every match.</summary>
    private static string Replace(Regex pattern, string text, string replacement, bool once)
    {
        // A pattern that no longer matches throws, as a silent miss would leave nginx on the
        // deployed ports or upstreams.
        if (!pattern.IsMatch(text)) throw new InvalidOperationException($"deploy/nginx-plaza.conf no longer has {pattern}");
        if (!once) return pattern.Replace(text, replacement);
        bool first = true;
        // Matches are visited from left to right, so the flag marks the first.
        return pattern.Replace(text, _ =>
        {
            string result = first ? replacement : "";
            first = false;
            return result;
        });
    }

    /// <summary>
    /// Tries every 50 ms for up to 15 s; after that the filter no longer holds and the
    /// SocketException reaches the caller.
    /// </summary>
    private static async Task WaitForPortAsync(int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            try
            {
                using var client = new System.Net.Sockets.TcpClient();
                await client.ConnectAsync(System.Net.IPAddress.Loopback, port);
                return;
            }
            catch (System.Net.Sockets.SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }

    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding the solution.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Plaza.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("Plaza.sln not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"(?m)^\s*server \S+:\d+ [^;\n]*;\n")]
    private static partial Regex UpstreamServers();

    [GeneratedRegex(@"(?m)^\s*listen \[::\]:\d+[^;\n]*;\n")]
    private static partial Regex ListenIpv6();

    [GeneratedRegex(@"listen 443 ssl;")]
    private static partial Regex ListenHttps();

    [GeneratedRegex(@"listen 80;")]
    private static partial Regex ListenHttp();

    /// <summary>
    /// An nginx that has already exited is only released. Otherwise it gets ten seconds to stop
    /// before the whole process tree is killed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // TERM lets the master take its workers with it; KILL would leave them behind.
            await ServerPrograms.RunAsync("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        process.Dispose();
        Certificate.Dispose();
    }
}
