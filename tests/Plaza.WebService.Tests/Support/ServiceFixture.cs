namespace Plaza.WebService.Tests.Support;

/// <summary>
/// One running service per storage for a test class, started when a test first asks for it, each on a fresh
/// database. Subclasses give the settings.
/// </summary>
public abstract class ServiceFixture : IAsyncLifetime
{
    private readonly Dictionary<StorageKind, Task<RunningService>> running = [];
    private readonly Lock gate = new();

    /// <summary>"--Section:Key=value" settings; the client-address rate limiter is off unless a fixture turns it on.</summary>
    protected virtual IEnumerable<string> Settings => ["--Service:RequestsPerSecond=0"];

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
