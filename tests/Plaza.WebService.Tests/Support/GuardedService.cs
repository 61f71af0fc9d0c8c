namespace Plaza.WebService.Tests.Support;

/// <summary>
/// The backend's growth limits set low: 25 coins earned per account a day (no
/// least time between credits), chat only on "named.example.org" and reporting relays, the default wardrobe,
/// 100 start coins; the new-account limit is off, see <see cref="FewAccountsService"/>.
/// </summary>
public sealed class GuardedService : ServiceFixture
{
    public const string RelayKey = "guarded-paris-key-of-the-tests-32b";
    public const string NamedServer = "named.example.org";

    protected override IEnumerable<string> Settings =>
    [
        "--Service:RequestsPerSecond=0", "--Service:NewAccountsPerDay=0",
        "--Service:EarnedCoinsPerDay=25", "--Service:CoinCreditSeconds=0", "--Service:VideoCreditSeconds=0",
        "--Service:ChatServers=" + NamedServer, "--Service:StartCoins=100", "--Service:RelayKeys:Paris=" + RelayKey,
    ];
}
