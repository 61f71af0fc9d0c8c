namespace Plaza.EndToEnd.Tests.Package;

/// <summary>Building the packages keeps every core busy for half a minute: it runs alone, not beside tests that time a second.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackageCollection
{
    public const string Name = "Package";
}
