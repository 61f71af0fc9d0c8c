namespace Plaza.WebService.Tests.Support;

/// <summary>
/// 3 new accounts per address a day, with the tests' own client as a known proxy, so that X-Forwarded-For poses
/// as other addresses.
/// </summary>
public sealed class FewAccountsService : ServiceFixture
{
    protected override IEnumerable<string> Settings =>
        ["--Service:RequestsPerSecond=0", "--Service:KnownProxies=127.0.0.1", "--Service:NewAccountsPerDay=3"];
}
