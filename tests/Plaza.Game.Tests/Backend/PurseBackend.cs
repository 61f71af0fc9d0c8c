using System.Globalization;
using Microsoft.Data.Sqlite;
using Plaza.WebService;

namespace Plaza.Game.Tests.Backend;

/// <summary>
/// The real backend on 127.0.0.1 with its own SQLite file and no credit intervals. It can be stopped and started
/// again on the same port and file, as a backend that was down for a while.
/// </summary>
internal sealed class PurseBackend : IAsyncDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plaza-purse-").FullName;
    private readonly int startCoins;
    private PlazaService? service;

    private PurseBackend(int startCoins) => this.startCoins = startCoins;

    /// <summary>The origin, fixed at the first start.</summary>
    public string Origin { get; private set; } = "";

    private string DatabaseFile => Path.Combine(folder, "plaza.db");

    public static async Task<PurseBackend> StartAsync(int startCoins = 100)
    {
        var backend = new PurseBackend(startCoins);
        await backend.StartOnAsync("http://127.0.0.1:0");
        return backend;
    }

    public Task StartAgainAsync() => StartOnAsync(Origin);

    private async Task StartOnAsync(string urls)
    {
        service = await PlazaService.StartAsync("--urls=" + urls, "--Storage:Sqlite=" + DatabaseFile,
            "--Service:StartCoins=" + startCoins.ToString(CultureInfo.InvariantCulture), "--Service:RequestsPerSecond=0",
            "--Service:CoinCreditSeconds=0", "--Service:VideoCreditSeconds=0");
        Origin = service.Address.GetLeftPart(UriPartial.Authority);
    }

    public async Task StopAsync()
    {
        if (service is not null) await service.DisposeAsync();
        service = null;
    }

    /// <summary>Ledger rows of one device's account other than its start grant.</summary>
    public long LedgerRows(string localId, string obj)
    {
        using var connection = new SqliteConnection("Data Source=" + DatabaseFile + ";Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM ledger JOIN accounts ON accounts.id = ledger.account_id " +
            "WHERE accounts.localid = @l AND ledger.object = @o";
        command.Parameters.AddWithValue("@l", localId);
        command.Parameters.AddWithValue("@o", obj);
        return (long)command.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
