/*
 * Checks how many new accounts one address may create: three, with the fourth refused. Every
 * request goes through CreateAsync, which claims its client address in X-Forwarded-For, so one
 * test can act as several clients. An IPv6 client is counted by its first 64 bits, and a device
 * that already has an account is not counted again.
 */
using System.Globalization;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Limits;

public sealed class NewAccountLimitTests(FewAccountsService fixture) : IClassFixture<FewAccountsService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task New_accounts_are_counted_per_address_and_per_ipv6_64(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        // Random addresses make it unlikely that accounts counted in another run have already used
        // up the allowance.
        string v4 = "203.0.113." + Random.Shared.Next(1, 250).ToString(CultureInfo.InvariantCulture);
        // This fixes the first three groups, or 48 bits; the suffixes added below choose the
        // fourth group and with it the /64. "::1" and ":0:ffff:1:2:3" both have 0 there, while
        // ":1::1" has 1.
        string v6 = "2001:db8:" + Random.Shared.Next(1, 60000).ToString("x", CultureInfo.InvariantCulture);
        string first = "device-" + Guid.NewGuid().ToString("N");

        int[] fromV4 =
        [
            await CreateAsync(service, first, v4), await CreateAsync(service, NewDevice(), v4),
            await CreateAsync(service, NewDevice(), v4), await CreateAsync(service, NewDevice(), v4),
        ];
        // The address has no allowance left, but this device was registered by the first request,
        // so the post only refreshes it.
        int refresh = await CreateAsync(service, first, v4);
        // Four addresses of one /64, then one of the next /64.
        int[] fromV6 =
        [
            await CreateAsync(service, NewDevice(), v6 + "::1"), await CreateAsync(service, NewDevice(), v6 + ":0:ffff:1:2:3"),
            await CreateAsync(service, NewDevice(), v6 + "::3"), await CreateAsync(service, NewDevice(), v6 + "::4"),
            await CreateAsync(service, NewDevice(), v6 + ":1::1"),
        ];

        Assert.Equal([200, 200, 200, 429], fromV4);
        Assert.Equal(200, refresh);
        Assert.Equal([200, 200, 200, 429, 200], fromV6);
    }

    private static async Task<int> CreateAsync(RunningService service, string device, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/tarnel/manageuser.php?tick=" + Player.NewTick())
        {
            Content = new FormUrlEncodedContent([new("localid", device), new("version", Player.Version), new("nickname", "x"),
                new("genre", "1"), new("body", "0"), new("email", ""), new("id2", "0"), new("devicemodel", "")]),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage response = await service.Client.SendAsync(request);
        return (int)response.StatusCode;
    }

    private static string NewDevice() => "device-" + Guid.NewGuid().ToString("N");
}
