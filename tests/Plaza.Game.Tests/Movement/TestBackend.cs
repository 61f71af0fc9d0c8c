using System.Globalization;
using Plaza.Game.Tests.Support;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// The real backend on loopback whose new accounts start with coins enough to dress; it can be stopped and started
/// again on the same port and file, as a backend that was down for a while.
/// </summary>
internal sealed class TestBackend : IAsyncDisposable
{
    private const string StartCoins = "--Service:StartCoins=200";
    private static int devices;
    private readonly LoopbackBackend backend;

    private TestBackend(LoopbackBackend backend) => this.backend = backend;

    /// <summary>The origin, fixed at the first start.</summary>
    public string Origin => backend.Origin;

    public static async Task<TestBackend> StartAsync() => new(await LoopbackBackend.StartAsync("movement", StartCoins));

    /// <summary>Starts the service (again) on the origin it had, with the same database.</summary>
    public Task StartAgainAsync() => backend.StartAgainAsync(StartCoins);

    public Task StopAsync() => backend.StopAsync();

    /// <summary>Creates an account as the game's own account request does; returns its device id and account id.</summary>
    public async Task<(string LocalId, long Id)> CreateAccountAsync(string nickname, int genre = 1)
    {
        string localId = "movement-device-" + Interlocked.Increment(ref devices) + "-" + Guid.NewGuid().ToString("N");
        string[] reply = await backend.AccountAsync(localId, nickname, genre);
        return (localId, long.Parse(reply[0], CultureInfo.InvariantCulture));
    }

    /// <summary>Buys an item for the account (hair, shirt, leg, shoe, skin).</summary>
    public Task BuyAsync(string localId, string obj, int value, int color = 0) =>
        backend.PostAsync("/tarnel/buy.php?tick=2", ("localid", localId), ("version", "20210223"), ("nickname", "x"), ("object", obj),
            ("value", Num(value)), ("color", Num(color)));

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public ValueTask DisposeAsync() => backend.DisposeAsync();
}
