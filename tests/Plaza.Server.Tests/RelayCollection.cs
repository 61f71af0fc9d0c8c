namespace Plaza.Server.Tests;

/// <summary>Relay tests that count the process's log lines run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class RelayCollection
{
    public const string Name = "Relay";
}
