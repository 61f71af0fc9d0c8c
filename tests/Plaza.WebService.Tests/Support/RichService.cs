namespace Plaza.WebService.Tests.Support;

/// <summary>New accounts start with 100 coins; credit limits as by default.</summary>
public sealed class RichService : ServiceFixture
{
    protected override IEnumerable<string> Settings => [.. base.Settings, "--Service:StartCoins=100"];
}
