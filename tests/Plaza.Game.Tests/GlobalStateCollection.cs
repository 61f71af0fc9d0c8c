namespace Plaza.Game.Tests;

/// <summary>Tests that touch the process-wide global state run one at a time.</summary>
[CollectionDefinition("GlobalState", DisableParallelization = true)]
public sealed class GlobalStateCollection;
