using System.Text;
using Plaza.Game.State;
using Plaza.Game.Tests.Support;
using Plaza.Protocol.Tickets;

namespace Plaza.Game.Tests.Backend;

/// <summary>The account client keeps a relay ticket for the account and the relay host in use.</summary>
[Collection("GlobalState")]
public sealed class TicketFetchTests
{
    private const string Key = "ticket-fetch-key-of-the-tests-32-bytes";

    [Fact]
    public async Task Once_the_account_is_known_the_client_holds_a_ticket_that_the_relay_key_checks()
    {
        await using LoopbackBackend backend = await LoopbackBackend.StartAsync("ticket", "--Service:RelayKeys:Paris=" + Key);
        await backend.PostAsync("/tarnel/sqlserver.php?tick=1", ("version", "20210223"), ("useronline", "0"), ("host", "127.0.0.1"),
            ("key", Key));
        using var rig = new AccountRig(backend.Origin);
        Z.DNS = "127.0.0.1";

        Assert.True(Pump.Until(rig.Host, () => rig.Internet.userOK));
        Assert.True(Pump.Until(rig.Host, () => Z.ticket is not null));
        RelayTicket ticket = Z.ticket!;

        Assert.Equal(("127.0.0.1", Z.myID), (ticket.Host, ticket.Id));
        Assert.True(PlayerTicket.IsValid(Encoding.UTF8.GetBytes(Key), Z.myID, Encoding.ASCII.GetBytes(ticket.Text),
            DateTimeOffset.UtcNow.ToUnixTimeSeconds()));

        // No relay reports under another host: the ticket held stays the old host's, which is never sent elsewhere.
        Z.DNS = "nowhere.example.org";
        Pump.For(rig.Host, 1f);
        Assert.Equal("127.0.0.1", Z.ticket!.Host);
    }
}
