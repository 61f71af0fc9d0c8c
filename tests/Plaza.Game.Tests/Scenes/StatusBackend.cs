using System.Globalization;
using Microsoft.Data.Sqlite;
using Plaza.WebService;

namespace Plaza.Game.Tests.Scenes;

/// <summary>
/// The real backend with report keys for the Paris and USA relays, announcing a given newest version. It can be
/// started again on the same port and database with another version.
/// </summary>
internal sealed class StatusBackend : IAsyncDisposable
{
    public const string ParisKey = "paris-key-51c2";
    public const string UsaKey = "usa-key-7e09";

    private readonly string folder = Directory.CreateTempSubdirectory("plaza-status-").FullName;
    private PlazaService? service;

    public string Origin { get; private set; } = "http://127.0.0.1:0";

    public static async Task<StatusBackend> StartAsync(int latestVersion)
    {
        var backend = new StatusBackend();
        await backend.StartAgainAsync(latestVersion);
        return backend;
    }

    public async Task StartAgainAsync(int latestVersion)
    {
        if (service is not null) await service.DisposeAsync();
        service = await PlazaService.StartAsync("--urls=" + Origin, "--Storage:Sqlite=" + Path.Combine(folder, "plaza.db"),
            "--Service:RequestsPerSecond=0", "--Service:RelayKeys:Paris=" + ParisKey, "--Service:RelayKeys:USA=" + UsaKey,
            "--Service:LatestVersion=" + latestVersion.ToString(CultureInfo.InvariantCulture));
        Origin = service.Address.GetLeftPart(UriPartial.Authority);
    }

    public async ValueTask DisposeAsync()
    {
        if (service is not null) await service.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
