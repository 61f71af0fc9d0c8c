using System.Globalization;
using Plaza.WebService;

namespace Plaza.Game.Tests.World;

/// <summary>
/// The real backend on 127.0.0.1 with its own SQLite file, which can be stopped and started again on the same
/// port and file (a backend that was down for a while).
/// </summary>
internal sealed class WorldBackend : IAsyncDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plaza-world-").FullName;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private PlazaService? service;

    private WorldBackend() { }

    public string Origin { get; private set; } = "";

    public static async Task<WorldBackend> StartAsync()
    {
        var backend = new WorldBackend();
        await backend.StartOnAsync("http://127.0.0.1:0");
        return backend;
    }

    public Task StartAgainAsync() => StartOnAsync(Origin);

    private async Task StartOnAsync(string urls)
    {
        service = await PlazaService.StartAsync("--urls=" + urls, "--Storage:Sqlite=" + Path.Combine(folder, "plaza.db"),
            "--Service:StartCoins=0", "--Service:RequestsPerSecond=0");
        Origin = service.Address.GetLeftPart(UriPartial.Authority);
    }

    public async Task StopAsync()
    {
        if (service is not null) await service.DisposeAsync();
        service = null;
    }

    /// <summary>Creates (or refreshes) the account of a device as the game does; returns its id and its coins.</summary>
    public async Task<(long Id, int Coins)> AccountAsync(string localId, string nickname)
    {
        string reply = await PostAsync("/tarnel/manageuser.php?tick=1", ("localid", localId), ("version", "20210223"), ("nickname", nickname),
            ("genre", "1"), ("body", "0"), ("email", ""), ("id2", "0"), ("devicemodel", "test"));
        string[] f = reply.Split(';');
        return (long.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture));
    }

    /// <summary>A chat poll of a server without a line: the shared chat as the backend returns it.</summary>
    public Task<string> ChatAsync(string server) =>
        PostAsync("/tarnel/chat.php?tick=3", ("nickname", "watcher"), ("myid", "0"), ("server", server));

    private async Task<string> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using HttpResponseMessage response = await http.PostAsync(Origin + path, content);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
