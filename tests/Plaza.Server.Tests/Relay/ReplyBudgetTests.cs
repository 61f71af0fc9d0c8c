using System.Net;
using Plaza.Server.Relay;

namespace Plaza.Server.Tests.Relay;

public sealed class ReplyBudgetTests
{
    [Fact]
    public void Default_budget_holds_64_players_behind_one_address_at_full_client_pace()
    {
        // A client sends its next record 10 ms after a reply: at most 100 a second each, and with the radius
        // on a reply is at most MaxReplyBytes. A second's worth for 64 players from one address all goes out.
        var settings = new RelaySettings();
        var budget = new ReplyBudget("test", settings.ReplyBytesPerSecondPerIp);
        SocketAddress nat = new IPEndPoint(IPAddress.Parse("203.0.113.7"), 40000).Serialize();
        for (int reply = 0; reply < 64 * 100; reply++) Assert.True(budget.TryTake(nat, settings.MaxReplyBytes));
        Assert.Equal(0, budget.Dropped);

        // Far past it, replies to that address are dropped; another address keeps its own budget.
        int refused = 0;
        for (int reply = 0; reply < 20_000; reply++) refused += budget.TryTake(nat, settings.MaxReplyBytes) ? 0 : 1;
        Assert.True(refused > 10_000);
        Assert.True(budget.TryTake(new IPEndPoint(IPAddress.Parse("203.0.113.8"), 40000).Serialize(), settings.MaxReplyBytes));
    }
}
