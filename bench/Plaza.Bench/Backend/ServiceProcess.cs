/*
 * Starts the service's executable with a temporary folder and loopback port of its own, and hands
 * it out only once /health answers. StartAsync does the launch and the waiting; DisposeAsync stops
 * the process and removes the folder, database included, so anything to be read from it must be
 * read before.
 */
using System.Diagnostics;
using System.Net;
using Plaza.Testing;

namespace Plaza.Bench.Backend;

/// <summary>
/// The real service in a child process, as it runs in production, on a SQLite file of its own, or on a PostgreSQL
/// database when the settings name one.
/// </summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly string directory;

    private ServiceProcess(Process process, string directory, IPEndPoint endpoint)
    {
        this.process = process;
        this.directory = directory;
        Endpoint = endpoint;
    }

    public IPEndPoint Endpoint { get; }

    /// <summary>
    /// Must name the same file as the --Storage:Sqlite argument in StartAsync.
    /// </summary>
    public string DatabasePath => Path.Combine(directory, "plaza.db");

    public static async Task<ServiceProcess> StartAsync(IEnumerable<string> settings)
    {
        string directory = Path.Combine(Path.GetTempPath(), "plaza-bench-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var endpoint = new IPEndPoint(IPAddress.Loopback, FreePorts.Tcp());
        // The service's own launcher, copied here with its project reference.
        string program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Plaza.WebService.exe" : "Plaza.WebService");
        // Standard error is redirected so that its text can go into the exception when the service
        // ends during startup.
        var start = new ProcessStartInfo(program) { WorkingDirectory = directory, RedirectStandardError = true };
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://{endpoint}");
        start.ArgumentList.Add("--Storage:Sqlite=" + Path.Combine(directory, "plaza.db"));
        foreach (string setting in settings) start.ArgumentList.Add(setting);
        var process = Process.Start(start)!;
        var service = new ServiceProcess(process, directory, endpoint);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Polls for up to 30 s. A refused connection only means the service is not listening yet,
        // so it waits 100 ms and tries again.
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(30);)
        {
            // Checked on every pass, so a crash at startup is reported at once and not after the
            // full 30 s.
            if (process.HasExited) throw new InvalidOperationException("the service ended: " + await process.StandardError.ReadToEndAsync());
            try
            {
                using HttpResponseMessage health = await client.GetAsync($"http://{endpoint}/health");
                if (health.IsSuccessStatusCode) return service;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        // The caller never receives this instance, so it has to be cleaned up here before the
        // exception.
        await service.DisposeAsync();
        throw new TimeoutException("the service did not answer /health within 30 s");
    }


    public async ValueTask DisposeAsync()
    {
        // Ends child processes too, then waits for the exit, because files still open could block
        // deleting the folder on Windows.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        process.Dispose();
        Directory.Delete(directory, recursive: true);
    }
}
