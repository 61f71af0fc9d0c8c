/*
 * Checks at startup which relay keys the service accepts, by passing each as a command-line
 * setting. Refused keys must stop StartAsync with a message that names the setting and the reason,
 * while a random key must give a running service.
 */
using Plaza.Protocol.Tickets;

namespace Plaza.WebService.Tests.Relays;

/// <summary>The backend does not start on a relay key that anyone could know or guess.</summary>
public sealed class RelayKeyStartTests
{
    /// <summary>
    /// The second key has 50 characters, so length alone does not explain its refusal. The last has
    /// 31, one fewer than the key that starts below.
    /// </summary>
    [Theory]
    [InlineData("change-me-paris")]
    [InlineData("CHANGE-ME-and-then-some-more-characters-to-be-long")]
    [InlineData("short-key")]
    [InlineData("0123456789abcdef0123456789abcde")]
    public async Task A_shipped_example_or_short_key_stops_the_start_naming_the_setting(string key)
    {
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            PlazaService.StartAsync("--urls=http://127.0.0.1:0", "--Storage:Sqlite=" + Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".db"),
                "--Service:RelayKeys:Paris=" + key));

        Assert.Contains("Service:RelayKeys:Paris", refused.Message, StringComparison.Ordinal);
        // The expected reason comes from the rule itself, so rewording it does not break the test.
        Assert.Contains(RelayKeyRule.Problem(key)!, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_random_key_of_32_bytes_starts()
    {
        string db = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".db");
        try
        {
            // 16 random bytes become 32 hex digits, which is 32 bytes as text. Port 0 lets the
            // system pick a free port.
            await using PlazaService service = await PlazaService.StartAsync("--urls=http://127.0.0.1:0", "--Storage:Sqlite=" + db,
                "--Service:RelayKeys:Paris=" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
            Assert.NotNull(service.Address);
        }
        finally
        {
            // The service is disposed when the try block ends, so it has stopped before its
            // database file is deleted.
            File.Delete(db);
        }
    }
}
