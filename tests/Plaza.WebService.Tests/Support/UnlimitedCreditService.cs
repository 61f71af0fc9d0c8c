namespace Plaza.WebService.Tests.Support;

/// <summary>New accounts start with 200 coins and credits have no per-account limit, so that calls can race.</summary>
public sealed class UnlimitedCreditService : ServiceFixture
{
    protected override IEnumerable<string> Settings =>
        [.. base.Settings, "--Service:StartCoins=200", "--Service:CoinCreditSeconds=0", "--Service:VideoCreditSeconds=0",
            "--Service:EarnedCoinsPerDay=0"];
}
