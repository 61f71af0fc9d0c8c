namespace Plaza.WebService.Tests.Support;

/// <summary>The console on, 200 coins for a new account and credits without a pause, for races between the two.</summary>
public sealed class ConsoleCoinService : ServiceFixture
{
    public static readonly string[] Common =
        ["--Service:RequestsPerSecond=0", "--Service:Console=true", "--Service:StartCoins=200", "--Service:CoinCreditSeconds=0",
         "--Service:VideoCreditSeconds=0"];

    protected override IEnumerable<string> Settings => Common;
}
