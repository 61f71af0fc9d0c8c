using Microsoft.Data.Sqlite;
using Plaza.WebService;

namespace Plaza.Game.Tests.Support;

/// <summary>
/// The real backend on 127.0.0.1 with its own SQLite file. It can be stopped and started again on the same port and
/// file, as a backend that was down for a while.
/// </summary>
internal sealed class LoopbackBackend : IAsyncDisposable
{
    private readonly string folder;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private PlazaService? service;

    private LoopbackBackend(string name) => folder = Directory.CreateTempSubdirectory("plaza-" + name + "-").FullName;

    /// <summary>The origin, fixed at the first start.</summary>
    public string Origin { get; private set; } = "http://127.0.0.1:0";

    public string DatabaseFile => Path.Combine(folder, "plaza.db");

    /// <param name="name">Names the temporary folder.</param>
    /// <param name="settings">The service's settings besides its address, its file, no request or new-account limit, chat on every server and 100 items of each kind in the wardrobe.</param>
    public static async Task<LoopbackBackend> StartAsync(string name, params string[] settings)
    {
        var backend = new LoopbackBackend(name);
        await backend.StartAgainAsync(settings);
        return backend;
    }

    /// <summary>Starts the service (again) on the origin it had, with the same database and these settings.</summary>
    public async Task StartAgainAsync(params string[] settings)
    {
        await StopAsync();
        service = await PlazaService.StartAsync(["--urls=" + Origin, "--Storage:Sqlite=" + DatabaseFile, "--Service:RequestsPerSecond=0",
            "--Service:NewAccountsPerDay=0", "--Service:ChatServers=*",
            .. new[] { "Skins", "Hairs", "HairColors", "Shirts", "Legs", "Shoes" }.Select(kind => $"--Service:Wardrobe:{kind}=100"), .. settings]);
        Origin = service.Address.GetLeftPart(UriPartial.Authority);
    }

    public async Task StopAsync()
    {
        if (service is not null) await service.DisposeAsync();
        service = null;
    }

    /// <summary>Posts a form as the game does and returns the reply's text; an HTTP error throws.</summary>
    /// <summary>Creates (or refreshes) a device's account as the game's own account request does; returns the reply's fields.</summary>
    public async Task<string[]> AccountAsync(string localId, string nickname, int genre = 1) =>
        (await PostAsync("/tarnel/manageuser.php?tick=1", ("localid", localId), ("version", "20210223"), ("nickname", nickname),
            ("genre", genre.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("body", "0"), ("email", ""), ("id2", "0"),
            ("devicemodel", "test"))).Split(';');

    public async Task<string> PostAsync(string path, params (string Name, string Value)[] fields)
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
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
