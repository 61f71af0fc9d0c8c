namespace Plaza.EndToEnd.Tests.Network;

/// <summary>
/// The tests on the network test bed run alone: the bed's link is programs (a hub and a filter) whose delay grows
/// when the machine is busy, and each test starts a backend, a relay and game processes that would load the timed
/// tests beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkBedCollection
{
    public const string Name = "NetworkBed";
}
