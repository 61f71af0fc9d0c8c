using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Plaza.EndToEnd.Tests.Backend;

/// <summary>Refused purse calls leave a trace in the backend's log without flooding it.</summary>
public sealed partial class RefusalLogTests
{
    [Fact]
    public async Task Refused_credits_are_logged_at_most_once_a_second_with_their_count()
    {
        // A minute between coin credits: every credit after the first is too soon however slow a busy machine is.
        using var backend = new BackendProcess("--Service:RequestsPerSecond=0", "--Service:CoinCreditSeconds=60");
        using var client = new HttpClient { BaseAddress = backend.WaitForAddress(), Timeout = TimeSpan.FromSeconds(10) };
        string device = "refused-" + Guid.NewGuid().ToString("N");
        await PostAsync(client, "/tarnel/manageuser.php?tick=1", ("localid", device), ("version", "20210223"), ("nickname", "Ann"),
            ("genre", "1"), ("body", "0"), ("email", ""), ("id2", "0"), ("devicemodel", "test"));
        Assert.Equal("1*", await CreditAsync(client, device, 1));

        // 30 credits too soon after the first: the count of the burst is logged within a second or so even though
        // nothing follows it. Then one more after a pause.
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++) Assert.Equal("1*", await CreditAsync(client, device, 1));
        List<int> burst = await CountsAsync(backend, 30);
        await Task.Delay(TimeSpan.FromSeconds(1.1));
        Assert.Equal("1*", await CreditAsync(client, device, 1));
        double seconds = clock.Elapsed.TotalSeconds;
        List<int> counts = await CountsAsync(backend, 31);

        Assert.Equal(30, burst.Sum());
        Assert.Equal(31, counts.Sum());
        Assert.InRange(counts.Count, 2, 1 + (int)Math.Ceiling(seconds));
        Assert.DoesNotContain(backend.Lines, l => l.Contains("refused-value", StringComparison.Ordinal));
    }

    /// <summary>The counts of the refusal lines so far, once they add up to the total (or 10 s have passed).</summary>
    private static async Task<List<int>> CountsAsync(BackendProcess backend, int total)
    {
        var counts = new List<int>();
        for (var clock = Stopwatch.StartNew(); counts.Sum() < total && clock.Elapsed < TimeSpan.FromSeconds(10);)
        {
            await Task.Delay(50);
            counts = [.. backend.Lines.Select(l => RefusedLine().Match(l)).Where(m => m.Success)
                .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];
        }
        return counts;
    }

    private static async Task<string> CreditAsync(HttpClient client, string device, int value) =>
        await PostAsync(client, "/tarnel/buy.php?tick=" + Guid.NewGuid().ToString("N")[..8], ("localid", device), ("version", "20210223"),
            ("nickname", "Ann"), ("object", "reward"), ("value", value.ToString(CultureInfo.InvariantCulture)));

    private static async Task<string> PostAsync(HttpClient client, string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using HttpResponseMessage response = await client.PostAsync(path, content);
        return await response.Content.ReadAsStringAsync();
    }

    [GeneratedRegex(@"Purse refused-too-soon: (\d+) since the last such line")]
    private static partial Regex RefusedLine();
}
