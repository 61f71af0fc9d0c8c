using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Plaza.WebService.Accounts;
using Plaza.WebService.Chat;
using Plaza.WebService.Friends;
using Plaza.WebService.Health;
using Plaza.WebService.Hosting;
using Plaza.WebService.Metrics;
using Plaza.WebService.OperatorConsole;
using Plaza.WebService.Purse;
using Plaza.WebService.Relays;
using Plaza.WebService.Safety;
using Plaza.WebService.Storage;
using Plaza.WebService.Tickets;
using Prometheus;

namespace Plaza.WebService;

/// <summary>
/// The backend web service.
/// <para><see cref="Build"/> composes it from command-line arguments, as the service's own program does:
/// appsettings.json beside the program, environment variables (plain and PLAZA__Section__Key), then
/// "--urls http://127.0.0.1:5080" and "--Section:Key=value" arguments.</para>
/// <para><see cref="StartAsync"/> runs it inside another program (the game for local play, tests, the bench) from
/// the given arguments only, for example
/// <c>await using var service = await PlazaService.StartAsync("--urls=http://127.0.0.1:0", "--Storage:Sqlite=/path/plaza.db");</c>,
/// and returns once it listens; <see cref="Address"/> is where (port 0 picks a free one). Disposing it stops the
/// service and closes the database. The host's Ctrl+C stays with the host.</para>
/// </summary>
public sealed class PlazaService : IAsyncDisposable
{
    /// <summary>Largest request body; every form of the game is far smaller.</summary>
    public const int MaxBodyBytes = 4096;

    private readonly WebApplication app;

    private PlazaService(WebApplication app, IReadOnlyList<Uri> addresses)
    {
        this.app = app;
        Addresses = addresses;
    }

    /// <summary>Where the service listens, as bound (a configured port 0 shows the real port).</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The service's parts, for tests that look at what it maps.</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>The first of <see cref="Addresses"/>.</summary>
    public Uri Address => Addresses[0];

    public static WebApplication Build(string[] args) => Build(args, embedded: false, TimeProvider.System);

    public static Task<PlazaService> StartAsync(params string[] args) => StartAsync(TimeProvider.System, args);

    /// <summary>As <see cref="StartAsync(string[])"/>, with the clock of its stores (a test's manual clock).</summary>
    public static async Task<PlazaService> StartAsync(TimeProvider clock, params string[] args)
    {
        WebApplication app = Build(args, embedded: true, clock);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new PlazaService(app, [.. app.Urls.Select(u => new Uri(u))]);
    }

    private static WebApplication Build(string[] args, bool embedded, TimeProvider clock)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (embedded)
        {
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddCommandLine(args);
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        else
        {
            builder.Configuration.AddEnvironmentVariables("PLAZA__");
            builder.Configuration.AddCommandLine(args);
        }
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
        });

        var settings = ServiceSettings.From(builder.Configuration);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(clock);
        var metrics = new ServiceMetrics();
        builder.Services.AddSingleton(metrics);
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton(services =>
            Database.Open(builder.Configuration, services.GetRequiredService<ILoggerFactory>().CreateLogger<Database>(), metrics.CommitSeconds));
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton<PurseStore>();
        builder.Services.AddSingleton<ChatStore>();
        builder.Services.AddSingleton<RelayStore>();
        builder.Services.AddSingleton<ChatServers>();
        builder.Services.AddSingleton<WriteProbe>();
        builder.Services.AddSingleton<RelayRefusals>();
        builder.Services.AddSafety(builder.Configuration);
        builder.Services.AddFriends(builder.Configuration);
        builder.Services.AddConsole(builder.Configuration);
        if (settings.RequestsPerSecond > 0) ClientRateLimit.Add(builder.Services, settings);

        WebApplication app = builder.Build();
        // Open the database (and create its schema) now, so that a bad path or connection string stops the start.
        metrics.Watch(app.Services.GetRequiredService<Database>());
        Proxies.Use(app, settings);
        app.UseRouting();
        app.UseHttpMetrics(options =>
        {
            options.SetMetricFactory(Prometheus.Metrics.WithCustomRegistry(metrics.Registry));
            // Scrapes are timed too, so that the cost of /metrics shows in /metrics.
            options.CaptureMetricsUrl = true;
        });
        if (settings.RequestsPerSecond > 0) app.UseRateLimiter();
        app.MapHealth();
        app.MapServiceMetrics();
        app.MapAccounts();
        app.MapPurse();
        app.MapChat();
        app.MapRelays();
        app.MapTickets();
        app.MapSafety();
        app.MapFriends();
        app.MapConsole();
        return app;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
