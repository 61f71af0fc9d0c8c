using System.Globalization;
using Plaza.WebService;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// The real backend on 127.0.0.1 with its own SQLite file; new accounts start with coins enough to dress.
/// It can be stopped and started again on the same port and file, as a backend that was down for a while.
/// </summary>
internal sealed class TestBackend : IAsyncDisposable
{
    private static int devices;
    private readonly string folder = Directory.CreateTempSubdirectory("plaza-movement-").FullName;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private PlazaService? service;

    private TestBackend() { }

    /// <summary>The origin, fixed at the first start.</summary>
    public string Origin { get; private set; } = "";

    public static async Task<TestBackend> StartAsync()
    {
        var backend = new TestBackend();
        await backend.StartAgainAsync("http://127.0.0.1:0");
        return backend;
    }

    /// <summary>Starts the service (again) on the origin it had, with the same database.</summary>
    public Task StartAgainAsync() => StartAgainAsync(Origin);

    private async Task StartAgainAsync(string urls)
    {
        service = await PlazaService.StartAsync("--urls=" + urls, "--Storage:Sqlite=" + Path.Combine(folder, "plaza.db"),
            "--Service:StartCoins=200", "--Service:RequestsPerSecond=0");
        Origin = service.Address.GetLeftPart(UriPartial.Authority);
    }

    public async Task StopAsync()
    {
        if (service is not null) await service.DisposeAsync();
        service = null;
    }

    /// <summary>Creates an account as the game's own account request does; returns its device id and account id.</summary>
    public async Task<(string LocalId, long Id)> CreateAccountAsync(string nickname, int genre = 1)
    {
        string localId = "movement-device-" + Interlocked.Increment(ref devices) + "-" + Guid.NewGuid().ToString("N");
        string reply = await PostAsync("/tarnel/manageuser.php?tick=1", ("localid", localId), ("version", "20210223"), ("nickname", nickname),
            ("genre", Num(genre)), ("body", "0"), ("email", ""), ("id2", "0"), ("devicemodel", "test"));
        return (localId, long.Parse(reply.Split(';')[0], CultureInfo.InvariantCulture));
    }

    /// <summary>Buys an item for the account (hair, shirt, leg, shoe, skin).</summary>
    public Task BuyAsync(string localId, string obj, int value, int color = 0) =>
        PostAsync("/tarnel/buy.php?tick=2", ("localid", localId), ("version", "20210223"), ("nickname", "x"), ("object", obj),
            ("value", Num(value)), ("color", Num(color)));

    private async Task<string> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using HttpResponseMessage response = await http.PostAsync(Origin + path, content);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
