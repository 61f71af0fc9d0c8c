using Plaza.Game.Tests.Relay;

namespace Plaza.Game.Tests.Movement;

/// <summary>The backend and a relay on its own real-time frame loop, shared by the tests of a class.</summary>
public sealed class MovementServices : IAsyncLifetime
{
    private RelayRig? relay;
    private TestBackend? backend;

    internal TestBackend Backend => backend!;

    public int RelayPort { get; private set; }

    public async Task InitializeAsync()
    {
        backend = await TestBackend.StartAsync();
        relay = new RelayRig(realTime: true);
        RelayPort = relay.MovementPort;
    }

    public async Task DisposeAsync()
    {
        relay?.Dispose();
        if (backend is not null) await backend.DisposeAsync();
    }
}
