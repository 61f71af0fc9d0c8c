using System.Globalization;
using Plaza.Game.Tests.Support;

namespace Plaza.Game.Tests.World;

/// <summary>
/// The real backend on loopback whose new accounts start with no coins; it can be stopped and started again on the
/// same port and file (a backend that was down for a while).
/// </summary>
internal sealed class WorldBackend : IAsyncDisposable
{
    private const string StartCoins = "--Service:StartCoins=0";
    private readonly LoopbackBackend backend;

    private WorldBackend(LoopbackBackend backend) => this.backend = backend;

    public string Origin => backend.Origin;

    public static async Task<WorldBackend> StartAsync(params string[] settings) =>
        new(await LoopbackBackend.StartAsync("world", [StartCoins, .. settings]));

    public Task StartAgainAsync() => backend.StartAgainAsync(StartCoins);

    public Task StopAsync() => backend.StopAsync();

    /// <summary>Creates (or refreshes) the account of a device as the game does; returns its id and its coins.</summary>
    public async Task<(long Id, int Coins)> AccountAsync(string localId, string nickname)
    {
        string[] f = await backend.AccountAsync(localId, nickname);
        return (long.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture));
    }

    /// <summary>A chat poll of a server without a line: the shared chat as the backend returns it.</summary>
    public Task<string> ChatAsync(string server) =>
        backend.PostAsync("/tarnel/chat.php?tick=3", ("nickname", "watcher"), ("myid", "0"), ("server", server));

    public ValueTask DisposeAsync() => backend.DisposeAsync();
}
