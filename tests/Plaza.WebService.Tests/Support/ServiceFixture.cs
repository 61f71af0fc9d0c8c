namespace Plaza.WebService.Tests.Support;

/// <summary>
/// One running service per storage for a test class, started when a test first asks for it, each on a fresh
/// database. Subclasses give the settings.
/// </summary>
public abstract class ServiceFixture : IAsyncLifetime
{
    private readonly Dictionary<StorageKind, Task<RunningService>> running = [];
    private readonly Lock gate = new();

    /// <summary>
    /// "--Section:Key=value" settings; the client-address rate limiter and the new-account limit (every test posts
    /// from loopback) are off unless a fixture turns them on, every server name has a chat unless a fixture names
    /// the servers, and the wardrobe holds 100 items of each kind, so that tests may buy item ids 0 to 99.
    /// </summary>
    protected virtual IEnumerable<string> Settings => ["--Service:RequestsPerSecond=0", .. Open];

    /// <summary>No new-account limit, a chat on every server name and 100 items of each kind in the wardrobe.</summary>
    public static readonly string[] Open =
    [
        "--Service:NewAccountsPerDay=0", "--Service:ChatServers=*",
        .. new[] { "Skins", "Hairs", "HairColors", "Shirts", "Legs", "Shoes" }.Select(kind => $"--Service:Wardrobe:{kind}=100"),
    ];

    public Task<RunningService> GetAsync(StorageKind storage)
    {
        lock (gate)
        {
            if (!running.TryGetValue(storage, out Task<RunningService>? service))
            {
                service = RunningService.StartAsync(storage, Settings);
                running.Add(storage, service);
            }
            return service;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (Task<RunningService> service in running.Values)
        {
            if (service.IsCompletedSuccessfully) await service.Result.DisposeAsync();
        }
    }
}
