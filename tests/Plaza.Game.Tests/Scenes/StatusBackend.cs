using System.Globalization;
using Plaza.Game.Tests.Support;

namespace Plaza.Game.Tests.Scenes;

/// <summary>
/// The real backend with report keys for the Paris and USA relays, announcing a given newest version. It can be
/// started again on the same port and database with another version.
/// </summary>
internal sealed class StatusBackend : IAsyncDisposable
{
    public const string ParisKey = "paris-key-51c2-of-the-status-backend";
    public const string UsaKey = "usa-key-7e09-of-the-status-backend-";

    private readonly LoopbackBackend backend;

    private StatusBackend(LoopbackBackend backend) => this.backend = backend;

    public string Origin => backend.Origin;

    public static async Task<StatusBackend> StartAsync(int latestVersion) =>
        new(await LoopbackBackend.StartAsync("status", Settings(latestVersion)));

    public Task StartAgainAsync(int latestVersion) => backend.StartAgainAsync(Settings(latestVersion));

    private static string[] Settings(int latestVersion) =>
        ["--Service:RelayKeys:Paris=" + ParisKey, "--Service:RelayKeys:USA=" + UsaKey,
            "--Service:LatestVersion=" + latestVersion.ToString(CultureInfo.InvariantCulture)];

    public ValueTask DisposeAsync() => backend.DisposeAsync();
}
