namespace Plaza.Game.Tests;

/// <summary>Tests that touch the process-wide state of <c>Z</c> run one at a time and reset it.</summary>
[CollectionDefinition("GlobalState", DisableParallelization = true)]
public sealed class GlobalStateCollection;
