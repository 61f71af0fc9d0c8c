using System.Globalization;
using System.Text;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Movement;
using Plaza.Protocol.Tickets;
using Plaza.Server.Relay;

namespace Plaza.Server.Tests.Relay;

/// <summary>
/// Replies that fit the path, over real UDP with tickets required: the address token counts within the size cap,
/// a client that asks for smaller replies gets them, and a crowd too large for one reply is carried in turns.
/// </summary>
public sealed class ReplyFitTests
{
    private const string Key = "reply-fit-test-region-key-of-forty-chars";
    private const int Crowd = 44;
    private const int Watcher = 999;

    private static RelaySettings Ticketed(int cap) =>
        RelayRig.Local() with { ReportKey = Key, Tickets = TicketMode.Require, ReplyRadius = 60f, MaxReplyBytes = cap, ReplyBytesPerSecondPerIp = 0 };

    private static string Ticket(int id) =>
        PlayerTicket.Create(Encoding.UTF8.GetBytes(Key), id, DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds());

    private static byte[] Record(int id, int seq, float x, string? token = null, int ask = 0)
    {
        var buffer = new byte[MovementRecord.MaxBytes];
        var record = new MovementRecord(id, 0, new System.Numerics.Vector3(x, 0.5f, 2f), 90f, 1, 0, seq);
        return buffer[..record.Write(buffer, Ticket(id), token, ask)];
    }

    /// <summary>44 players and the watcher within a few units: 45 near, more than any of these replies holds.</summary>
    private static void FillCrowd(RelayRig rig, Peer crowd)
    {
        for (int i = 0; i < Crowd; i++)
        {
            crowd.Send(Record(1000 + i, 0, i * 0.1f));
            Assert.NotNull(crowd.Receive());
        }
    }

    [Theory]
    [InlineData(1200, 0, 1200)]      // the default cap, with the token
    [InlineData(600, 0, 600)]        // a smaller cap
    [InlineData(1200, 548, 548)]     // the client asks for less
    [InlineData(600, 900, 600)]      // asking for more than the cap gets the cap
    [InlineData(1200, 100, ReplyAsk.Least)] // asking for too little gets the least the relay gives
    public void Every_reply_with_its_token_stays_within_the_size_and_the_crowd_is_carried_in_turns(int cap, int ask, int most)
    {
        using var rig = new RelayRig(Ticketed(cap));
        using var crowd = new Peer(rig.MovementPort);
        using var watcher = new Peer(rig.MovementPort);
        FillCrowd(rig, crowd);

        string? token = null;
        var seen = new HashSet<int>();
        for (int seq = 0; seq < 60; seq++)
        {
            watcher.Send(Record(Watcher, seq, 2f, token, ask));
            byte[]? reply = watcher.Receive();
            Assert.NotNull(reply);
            Assert.InRange(reply.Length, 1, most);
            var records = new List<RosterRecord>();
            var reader = new RosterReplyReader();
            Assert.Equal(RosterReplyResult.Accepted, reader.Read(reply, Watcher, records));
            Assert.NotNull(reader.Token);
            if (token is not null) seen.UnionWith(records.Select(r => r.Id));
            token = reader.Token;
        }
        // Nobody of the 45 is left out for good: the nearest go in every reply, the others in turn.
        Assert.Equal(Enumerable.Range(1000, Crowd), seen.Order());
    }

    [Fact]
    public void A_reply_that_needs_no_choice_is_the_whole_roster_within_the_asked_size()
    {
        using var rig = new RelayRig(Ticketed(1200));
        using var watcher = new Peer(rig.MovementPort);
        using var other = new Peer(rig.MovementPort);
        other.Send(Record(1000, 0, 1f));
        Assert.NotNull(other.Receive());

        watcher.Send(Record(Watcher, 0, 2f, null, 548));
        string? token = new RosterReplyReaderProbe(watcher.Receive()).Token;
        watcher.Send(Record(Watcher, 1, 2f, token, 548));
        byte[]? reply = watcher.Receive();

        Assert.NotNull(reply);
        var records = new List<RosterRecord>();
        new RosterReplyReader().Read(reply, Watcher, records);
        Assert.Equal([1000], records.Select(r => r.Id));
    }

    [Theory]
    [InlineData("5;0;0;0;0;0;0;0;1;**", "", "", 0)]
    [InlineData("5;0;0;0;0;0;0;0;1;**TICKET", "TICKET", "", 0)]
    [InlineData("5;0;0;0;0;0;0;0;1;**TICKET*TOKEN", "TICKET", "TOKEN", 0)]
    [InlineData("5;0;0;0;0;0;0;0;1;**TICKET*TOKEN*548", "TICKET", "TOKEN", 548)]
    [InlineData("5;0;0;0;0;0;0;0;1;**TICKET**700", "TICKET", "", 700)]
    [InlineData("5;0;0;0;0;0;0;0;1;****548", "", "", 548)]
    [InlineData("5;0;0;0;0;0;0;0;1;****0548", "", "", 0)]
    [InlineData("5;0;0;0;0;0;0;0;1;****5x8", "", "", 0)]
    [InlineData("5;0;0;0;0;0;0;0;1;****999999", "", "", 0)]
    public void The_asked_size_rides_after_ticket_and_token_where_readers_before_it_stop(string text, string ticket, string token, int asked)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(text);
        // What the relay reads of the ticket and the token, as readers before the ask did, is unchanged by it.
        Assert.Equal(ticket, Encoding.ASCII.GetString(RecordScan.Read(bytes).Ticket));
        Assert.Equal(token, Encoding.ASCII.GetString(RecordScan.Read(bytes).Token));
        Assert.True(MovementRecordFields.TryRead(bytes, out MovementRecordFields fields));
        Assert.Equal("1", Encoding.ASCII.GetString(fields.Echo));
        Assert.Equal(asked, ReplyAsk.Read(bytes));
        Assert.Equal(asked, RecordScan.Read(bytes).Asked);
    }

    [Theory]
    [InlineData(null, null, 548, ";1;****548")]
    [InlineData("T.k", null, 548, ";1;**T.k**548")]
    [InlineData("T.k", "tok", 548, ";1;**T.k*tok*548")]
    [InlineData("T.k", "tok", 0, ";1;**T.k*tok")]
    [InlineData(null, "tok", 0, ";1;**")]
    public void A_client_writes_the_ask_after_ticket_and_token(string? ticket, string? token, int ask, string ending)
    {
        var buffer = new byte[MovementRecord.MaxBytes];
        string text = Encoding.ASCII.GetString(buffer, 0, new MovementRecord(5, 0, default, 0f, 0, 0, 1).Write(buffer, ticket, token, ask));
        Assert.EndsWith(ending, text, StringComparison.Ordinal);
        Assert.Equal(ask, ReplyAsk.Read(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>The token of a reply, read as the client reads it.</summary>
    private sealed class RosterReplyReaderProbe
    {
        public RosterReplyReaderProbe(byte[]? reply)
        {
            Assert.NotNull(reply);
            var reader = new RosterReplyReader();
            reader.Read(reply, Watcher, []);
            Token = reader.Token;
        }

        public string? Token { get; }
    }
}
