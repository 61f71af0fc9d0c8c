using System.Globalization;
using Microsoft.Data.Sqlite;
using Plaza.Game.Tests.Support;

namespace Plaza.Game.Tests.Backend;

/// <summary>
/// The real backend on loopback with no credit intervals unless asked for one. It can be stopped and started again on the same port and
/// file, as a backend that was down for a while.
/// </summary>
internal sealed class PurseBackend : IAsyncDisposable
{
    private readonly LoopbackBackend backend;
    private readonly string[] settings;

    private PurseBackend(LoopbackBackend backend, string[] settings)
    {
        this.backend = backend;
        this.settings = settings;
    }

    /// <summary>The origin, fixed at the first start.</summary>
    public string Origin => backend.Origin;

    public static async Task<PurseBackend> StartAsync(int startCoins = 100, int videoCreditSeconds = 0)
    {
        string[] settings = ["--Service:StartCoins=" + startCoins.ToString(CultureInfo.InvariantCulture),
            "--Service:CoinCreditSeconds=0", "--Service:VideoCreditSeconds=" + videoCreditSeconds.ToString(CultureInfo.InvariantCulture)];
        return new PurseBackend(await LoopbackBackend.StartAsync("purse", settings), settings);
    }

    public Task StartAgainAsync() => backend.StartAgainAsync(settings);

    public Task StopAsync() => backend.StopAsync();

    /// <summary>Ledger rows of one device's account other than its start grant.</summary>
    public long LedgerRows(string localId, string obj)
    {
        using var connection = new SqliteConnection("Data Source=" + backend.DatabaseFile + ";Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM ledger JOIN accounts ON accounts.id = ledger.account_id " +
            "WHERE accounts.localid = @l AND ledger.object = @o";
        command.Parameters.AddWithValue("@l", localId);
        command.Parameters.AddWithValue("@o", obj);
        return (long)command.ExecuteScalar()!;
    }

    public ValueTask DisposeAsync() => backend.DisposeAsync();
}
