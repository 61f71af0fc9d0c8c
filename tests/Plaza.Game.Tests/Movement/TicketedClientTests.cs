/*
 * Connects a game client to a movement relay and checks what a ticket changes: whether the client
 * sees another player, how many players the relay counts, and whether a token reaches the client.
 * A bare Peer plays the other player by hand-written records, while RunUntil drives the client
 * until a condition holds or time runs out. The client's ticket goes through the static Z.ticket,
 * so the class belongs to the GlobalState collection.
 */
using System.Globalization;
using System.Text;
using Plaza.Game.State;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Tickets;
using Plaza.Server.Relay;

namespace Plaza.Game.Tests.Movement;

/// <summary>The movement client with and without its ticket against relays that prefer or require tickets.</summary>
[Collection("GlobalState")]
public sealed class TicketedClientTests
{
    private const string NoBackend = "http://127.0.0.1:9";
    private const string Key = "ticketed-client-key-of-the-tests-32b";
    private const long Me = 5021;
    private const int Other = 733;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Made with the same key that the rigs hand the relay as ReportKey, and good for ten minutes,
    /// far longer than a test waits.
    /// </summary>
    private static string Ticket(long id) =>
        PlayerTicket.Create(Encoding.UTF8.GetBytes(Key), id, DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds());

    [Theory]
    [InlineData(TicketMode.Prefer, true, true)]
    [InlineData(TicketMode.Prefer, false, true)]
    [InlineData(TicketMode.Require, true, true)]
    [InlineData(TicketMode.Require, false, false)]
    public void The_client_sees_the_other_player_unless_the_relay_requires_a_ticket_it_does_not_have(TicketMode mode, bool ticketed, bool sees)
    {
        using var rig = new RelayRig(RelayRig.Local() with { ReportKey = Key, Tickets = mode });
        using var other = new Peer(rig.MovementPort, "127.0.0.3");
        using var world = new MovementWorld(rig.MovementPort, NoBackend, "local", Me);
        if (ticketed) Z.ticket = RelayTicket.FromReply(Z.DNS, Me, Ticket(Me) + "*");
        string otherTicket = Ticket(Other);
        string? token = null;
        int seq = 0;

        // Where the player must stay unseen the condition never holds, so that case always takes
        // its full three seconds.
        bool seen = world.RunUntil(() =>
        {
            string record = Other.ToString(CultureInfo.InvariantCulture) + ";0;1000;0;0;90;0;0;" + seq++.ToString(CultureInfo.InvariantCulture) +
                ";**" + otherTicket + (token is null ? "" : "*" + token);
            string? reply = other.Exchange(record, 300);
            // The token is the part that begins with "2;", less those two characters; a missing
            // reply or one without a token keeps the token already held.
            token = reply?.Split('#').FirstOrDefault(p => p.StartsWith("2;", StringComparison.Ordinal))?[2..] ?? token;
            lock (world.Mvt.listLock) return world.Mvt.listPlayer.Exists(p => p.id == Other);
        }, sees ? Patience : TimeSpan.FromSeconds(3));
        int roster = rig.Movement.RosterCount;

        Assert.Equal(sees, seen);
        // The other player always has a ticket, so a roster of 1 means that the client alone was
        // kept out.
        Assert.Equal(sees ? 2 : 1, roster);
    }

    [Fact]
    public void The_token_that_the_movement_socket_receives_is_published_for_the_voice_client()
    {
        using var rig = new RelayRig(RelayRig.Local() with { ReportKey = Key, Tickets = TicketMode.Require });
        using var world = new MovementWorld(rig.MovementPort, NoBackend, "local", Me);
        Assert.Null(world.Mvt.Token.Latest);

        Z.ticket = RelayTicket.FromReply(Z.DNS, Me, Ticket(Me) + "*");

        Assert.True(world.RunUntil(() => world.Mvt.Token.Latest is not null, Patience));
        Assert.Equal(Plaza.Protocol.Voice.VoiceHello.TokenLength, world.Mvt.Token.Latest!.Length);
        // These characters exclude the ';', '*' and '#' that separate the fields of the text
        // records.
        Assert.All(world.Mvt.Token.Latest, b => Assert.True(char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'_'));
    }
}
