namespace Plaza.WebService.Tests.Support;

/// <summary>New accounts start one coin short of a purchase; credit limits as by default.</summary>
public sealed class NineteenCoinService : ServiceFixture
{
    protected override IEnumerable<string> Settings => [.. base.Settings, "--Service:StartCoins=19"];
}
