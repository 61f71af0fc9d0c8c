/*
 * Runs the account client against a real backend on loopback and checks the relay ticket it puts
 * in Z.ticket. Each test first reports a relay host to the backend with the shared key, then sets
 * Z.DNS to that host and pumps frames until a ticket arrives. The ticket is then checked with the
 * same key, as a relay would do. The state in Z is static, so the tests belong to the GlobalState
 * collection, whose tests do not run in parallel with each other.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Plaza.Game.Backend;
using Plaza.Game.State;
using Plaza.Game.Tests.Support;
using Plaza.Protocol.Tickets;
using Plaza.WebService;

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

        // The account comes first because the ticket is made out to its id as well as to the host.
        Assert.True(Pump.Until(rig.Host, () => rig.Internet.userOK));
        Assert.True(Pump.Until(rig.Host, () => Z.ticket is not null));
        RelayTicket ticket = Z.ticket!;

        Assert.Equal(("127.0.0.1", Z.myID), (ticket.Host, ticket.Id));
        Assert.True(PlayerTicket.IsValid(Encoding.UTF8.GetBytes(Key), Z.myID, Encoding.ASCII.GetBytes(ticket.Text),
            DateTimeOffset.UtcNow.ToUnixTimeSeconds()));

        // No relay reports under another host: the ticket held stays the old host's, which is never sent elsewhere.
        Z.DNS = "nowhere.example.org";
        // A second of frames gives the client time to act on the new host before the old ticket is
        // checked.
        Pump.For(rig.Host, 1f);
        Assert.Equal("127.0.0.1", Z.ticket!.Host);
    }

    [Theory]
    [InlineData(600)]
    [InlineData(60)]
    public async Task The_client_renews_its_ticket_in_the_background_before_it_expires(int ticketSeconds)
    {
        // The service and the client share this clock, which moves only by Advance, so expiry
        // times can be compared exactly and no test waits out a ticket's life.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        string db = Path.Combine(Path.GetTempPath(), "plaza-renew-" + Guid.NewGuid().ToString("N") + ".db");
        await using PlazaService backend = await PlazaService.StartAsync(clock, "--urls=http://127.0.0.1:0", "--Storage:Sqlite=" + db,
            "--Service:RequestsPerSecond=0", "--Service:NewAccountsPerDay=0", "--Service:RelayKeys:Paris=" + Key,
            "--Service:TicketSeconds=" + ticketSeconds);
        // Port 0 lets the system pick a free port, so the origin is known only after the start.
        string origin = backend.Address.GetLeftPart(UriPartial.Authority);
        using (var http = new HttpClient())
        using (var report = new FormUrlEncodedContent([new("version", "20210223"), new("useronline", "0"), new("host", "127.0.0.1"), new("key", Key)]))
        {
            (await http.PostAsync(origin + "/tarnel/sqlserver.php?tick=1", report)).EnsureSuccessStatusCode();
        }
        try
        {
            using var rig = new AccountRig(origin);
            rig.Internet.Clock = clock;
            Z.DNS = "127.0.0.1";
            Assert.True(Pump.Until(rig.Host, () => Z.ticket is not null));
            RelayTicket first = Z.ticket!;
            long start = clock.GetUtcNow().ToUnixTimeSeconds();
            Assert.Equal(start + ticketSeconds, first.ExpiresAt);

            // Past half its life the ticket is kept; before two thirds have passed, it is renewed: the relay never sees it expire.
            clock.Advance(TimeSpan.FromSeconds(ticketSeconds / 2));
            // Pumping moves the loop but not the fake clock, so the ticket's age stays at exactly
            // half its life.
            Pump.For(rig.Host, 0.5f);
            Assert.Same(first, Z.ticket);
            // For 600 s the clock goes from 300 s to 401 s, for 60 s from 30 s to 41 s. The
            // renewal must therefore come with about a third of the life left.
            clock.Advance(TimeSpan.FromSeconds(ticketSeconds / 6 + 1));
            Assert.True(Pump.Until(rig.Host, () => !ReferenceEquals(first, Z.ticket)));
            RelayTicket renewed = Z.ticket!;
            long now = clock.GetUtcNow().ToUnixTimeSeconds();
            Assert.True(renewed.ExpiresAt > first.ExpiresAt);
            Assert.True(PlayerTicket.IsValid(Encoding.UTF8.GetBytes(Key), Z.myID, Encoding.ASCII.GetBytes(renewed.Text), now));
            Assert.True(first.ExpiresAt > now, "renewed only after the old ticket expired");
        }
        finally
        {
            File.Delete(db);
        }
    }
}
