/*
 * Runs the movement and voice relays on loopback sockets and checks who is answered, who is shown
 * and how much is sent when several source addresses compete. A test builds a rig, opens one Peer
 * for each party and exchanges text records made by Record, or binary voice datagrams. Replies are
 * judged by their raw text or through XOf, which parses the roster. Contest plays the duel over
 * one id that several tests vary by ticket mode and by who comes first. The observer's address
 * token lives in a field between calls of Observe, so its first reply there shows less than the
 * later ones.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Plaza.Game.State;
using Plaza.Protocol.Movement;
using Plaza.Protocol.Tickets;
using Plaza.Protocol.Voice;
using Plaza.Server.Relay;

namespace Plaza.Game.Tests.Relay;

/// <summary>
/// Strangers on the internet against a relay, on real sockets: each test has a victim playing from 127.0.0.1, an
/// observer from 127.0.0.3 that reports what players see, and an attacker from 127.0.0.2.
/// </summary>
[Collection("GlobalState")]
public sealed class AttackTests
{
    /// <summary>
    /// Guarded gives this to the relay as ReportKey and Ticket makes tickets with it. The two must
    /// match, or a good ticket would count as none.
    /// </summary>
    private const string Key = "attack-test-region-key-of-32-bytes-";
    private const int Victim = 4711;
    private const int Observer = 815;

    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public AttackTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        // The relays read Z's port and version.
        Z.Reset();
        this.output = output;
    }

    /// <summary>
    /// The default of 0 new ids a second sets no limit that the tests run into: one of them enters
    /// 50 ids from one address in a row and expects to see them all.
    /// </summary>
    private static RelaySettings Guarded(TicketMode mode, int newIdsPerSecond = 0) =>
        RelayRig.Local() with { ReportKey = Key, Tickets = mode, NewIdsPerSecondPerIp = newIdsPerSecond };

    /// <summary>
    /// The expiry is in Unix seconds and ten minutes ahead, so a ticket cannot run out in the
    /// middle of a test.
    /// </summary>
    private static string Ticket(int id) =>
        PlayerTicket.Create(Encoding.UTF8.GetBytes(Key), id, DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds());

    /// <summary>
    /// Null until a reply has carried a token. xunit makes a new instance of the class for each
    /// case, so no token passes from one relay to the next.
    /// </summary>
    private string? observerToken;

    /// <summary>The observer's turn: a ticketed record that brings back the address token of its last reply.</summary>
    private string? Observe(Peer observer, int seq)
    {
        string ticket = Ticket(Observer) + (observerToken is null ? "" : "*" + observerToken);
        // When no reply comes, or one without a token, the last token is kept. Losing it would
        // send the observer back to replies that carry only itself.
        string? reply = observer.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), seq, 0, ticket), 500);
        observerToken = TokenIn(reply) ?? observerToken;
        return reply;
    }

    /// <summary>
    /// The parts of a reply are separated by '#', and the token is the part that starts with "2;":
    /// "7#1;815;0#2;AB#*" gives "AB". The leading sequence number has no semicolon, so the answer
    /// to record 2 is not taken for a token. A null reply gives null.
    /// </summary>
    private static string? TokenIn(string? reply) =>
        reply?.Split('#').FirstOrDefault(p => p.StartsWith("2;", StringComparison.Ordinal))?[2..];

    /// <summary>
    /// Record("815", 1, 0) gives "815;0;0;0;0;90;0;0;1;**", and a ticket follows the two stars
    /// directly. The id is a string so that a test can send spellings such as "04711". The x is in
    /// thousandths of a unit, so 1000 is 1.0.
    /// </summary>
    private static string Record(string id, int seq, int x, string ticket = "") =>
        id + ";0;" + x.ToString(CultureInfo.InvariantCulture) + ";0;0;90;0;0;" + seq.ToString(CultureInfo.InvariantCulture) + ";**" + ticket;

    /// <summary>The x of a player in a reply, in thousandths, or null when the reply does not carry it.</summary>
    private static int? XOf(string? reply, int id)
    {
        if (reply is null) return null;
        var records = new List<RosterRecord>();
        new RosterReplyReader().Read(Encoding.UTF8.GetBytes(reply), -1, records);
        // The reader gives x as a float in units. Rounding matters because a value such as 12.346
        // times 1000 may land just below 12346, which a bare cast would cut to 12345.
        foreach (RosterRecord r in records)
            if (r.Id == id) return (int)MathF.Round(r.X * 1000f);
        return null;
    }

    /// <summary>
    /// The victim (at x 1000) and the attacker (claiming the victim's id, at x 9000) take turns for 60 rounds;
    /// the share of the observer's replies that show the victim where the victim is.
    /// </summary>
    private (double Truthful, int AttackerAnswered) Contest(RelayRig rig, string victimTicket, string attackerTicket, bool victimFirst = true)
    {
        using var victim = new Peer(rig.MovementPort);
        using var attacker = new Peer(rig.MovementPort, "127.0.0.2");
        using var observer = new Peer(rig.MovementPort, "127.0.0.3");
        int answered = 0, truthful = 0;
        string id = Victim.ToString(CultureInfo.InvariantCulture);
        // The observer's first reply, before its address is proven, carries only itself.
        Observe(observer, 0);
        // The claim must be in before the victim's first record, so this waits for the answer
        // instead of only sending. An answer counts here too, so the total can be 1 although the
        // records of the loop all go unanswered.
        if (!victimFirst && attacker.Exchange(Record(id, 0, 9000, attackerTicket), 500) is not null) answered++;
        for (int i = 1; i <= 60; i++)
        {
            // The order within a round matters: the victim's record goes first and the observer
            // asks last, after the forged records are sent, so its reply is the one in which a
            // forged position would show.
            victim.Exchange(Record(id, i, 1000, victimTicket), 300);
            // Three forged records for each of the victim's: the 300-a-second flood of the issue against 100.
            for (int k = 0; k < 3; k++) attacker.Send(Record(id, i * 3 + k, 9000, attackerTicket));
            // A missing reply, or one without the victim, counts against the share, as XOf then
            // gives null and null is not 1000.
            if (XOf(Observe(observer, i), Victim) == 1000) truthful++;
        }
        while (attacker.Receive(300) is not null) answered++;
        output.WriteLine($"observer saw the victim where it is in {truthful} of 60 replies; {answered} of the attacker's 180 records answered");
        // Dividing by 60.0 keeps the fraction, and 60 of 60 is exactly 1.0, so the tests can
        // compare without a tolerance.
        return (truthful / 60.0, answered);
    }

    /// <summary>
    /// Require has no row without the victim's ticket, as such a victim would not be let in at all.
    /// In the rows with a replay the stranger sends the victim's own valid ticket, so only the
    /// source address tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(TicketMode.Off, false, false)]
    [InlineData(TicketMode.Prefer, false, false)]
    [InlineData(TicketMode.Prefer, true, false)]
    [InlineData(TicketMode.Prefer, true, true)]
    [InlineData(TicketMode.Require, true, false)]
    [InlineData(TicketMode.Require, true, true)]
    public void Another_address_with_the_victims_id_is_never_shown(TicketMode mode, bool victimHasTicket, bool attackerReplaysIt)
    {
        using var rig = new RelayRig(Guarded(mode));
        string ticket = victimHasTicket ? Ticket(Victim) : "";

        (double truthful, int answered) = Contest(rig, ticket, attackerReplaysIt ? ticket : "");

        Assert.Equal(1.0, truthful);
        Assert.Equal(0, answered);
    }

    /// <summary>
    /// The stranger gets one record in before the victim's first ticketed one. A share of 1.0 means
    /// that the victim is shown in its place from the first round on, without one reply that still
    /// has the stranger's position.
    /// </summary>
    [Theory]
    [InlineData(TicketMode.Prefer, 1.0)]
    [InlineData(TicketMode.Require, 1.0)]
    public void A_ticket_takes_the_id_back_from_a_stranger_who_claimed_it_first(TicketMode mode, double expected)
    {
        using var rig = new RelayRig(Guarded(mode));

        (double truthful, int answered) = Contest(rig, Ticket(Victim), "", victimFirst: false);

        Assert.Equal(expected, truthful);
        // With prefer the stranger's first record made the entry; none of the records after the ticket came was answered.
        Assert.Equal(mode == TicketMode.Prefer ? 1 : 0, answered);
    }

    [Fact]
    public void Without_tickets_a_stranger_who_claims_an_id_first_holds_it_until_it_goes_quiet()
    {
        using var rig = new RelayRig(Guarded(TicketMode.Off));

        (double truthful, _) = Contest(rig, "", "", victimFirst: false);
        // Contest has disposed its peers by now, so the stranger sends no more and the victim
        // needs a new socket.
        using var victim = new Peer(rig.MovementPort);
        // 1.25 goes past the second of quiet that frees the id. The wait for two movement turns
        // stands before the victim's record so that the relay has run since the clock moved.
        rig.Advance(1.25f);
        rig.WaitForMovementTurns(2);
        string? after = victim.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 99, 1000));

        // The stranger kept sending, so it held the id; once quiet for a second the victim gets it.
        Assert.Equal(0.0, truthful);
        Assert.Equal(1000, XOf(after, Victim));
    }

    /// <summary>
    /// A lenient integer parser reads "04711", "+4711" and " 4711" as 4711, which would let a
    /// record speak for the victim under another spelling of its id.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("00")]
    [InlineData("+")]
    [InlineData("-")]
    [InlineData(" ")]
    public void Alias_ids_are_no_players(string prefix)
    {
        using var rig = new RelayRig(Guarded(TicketMode.Prefer));
        using var victim = new Peer(rig.MovementPort);
        using var attacker = new Peer(rig.MovementPort, "127.0.0.2");
        using var observer = new Peer(rig.MovementPort, "127.0.0.3");
        victim.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 1, 1000));

        string? alias = attacker.Exchange(Record(prefix + Victim.ToString(CultureInfo.InvariantCulture), 1, 9000), 500);
        // The observer sends no ticket here, so its first reply already holds the whole roster;
        // with a ticket it would first have to bring back its token.
        string? seen = observer.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), 1, 0));

        Assert.Null(alias);
        // The two entries are the victim and the observer, so the alias made none. The count of
        // "1;" parts below checks the same in what players receive.
        Assert.Equal(2, rig.Movement.RosterCount);
        Assert.Equal(1000, XOf(seen, Victim));
        Assert.Equal(2, seen!.Split('#').Count(p => p.StartsWith("1;", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Gives 13 malformed values for each of the fields 0 to 7 and five values that are out of
    /// range for one field only, 109 cases in all.
    /// </summary>
    public static TheoryData<int, string> BadFields()
    {
        var data = new TheoryData<int, string>();
        // Each value breaks a different shortcut: '#' would split a reply if it were echoed, the
        // two long numbers lie one past either end of an int, "٣" is a digit but not an ASCII one,
        // and "+1", "01" and "-0" are second spellings of a number.
        string[] bad = ["#", "1#2", "x", "1.5", "", "2147483648", "-2147483649", "1e3", "٣", "0x10", "+1", "01", "-0"];
        for (int field = 0; field < 8; field++)
        {
            foreach (string value in bad) data.Add(field, value);
        }
        // These are well-formed integers that only their own field refuses. A negative number is
        // fine as a coordinate, for instance, but not as an id or a heading.
        data.Add(0, "0");
        data.Add(0, "-5");
        data.Add(1, "-5");
        data.Add(5, "361");
        data.Add(5, "-1");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_record_with_a_field_that_is_not_its_kind_of_integer_goes_no_further(int field, string value)
    {
        using var rig = new RelayRig(Guarded(TicketMode.Prefer));
        using var attacker = new Peer(rig.MovementPort, "127.0.0.2");
        using var observer = new Peer(rig.MovementPort, "127.0.0.3");
        // A good record in which one field is replaced, so a refusal can only come from that
        // field.
        string[] fields = ["9001", "0", "1000", "0", "0", "90", "0", "0", "1"];
        fields[field] = value;

        string? answer = attacker.Exchange(string.Join(';', fields) + ";**", 500);
        string? seen = observer.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), 1, 0));

        Assert.Null(answer);
        // The whole text is compared: the echoed sequence number, one part for the observer itself
        // and the closing star. A bad record that had been stored would add a part.
        Assert.Equal("1#1;815;0;0;0;0;90;0;0;;#*", seen);
    }

    [Fact]
    public void A_stranger_polling_or_talking_for_a_player_gets_nothing_and_delivers_nothing()
    {
        using var rig = new RelayRig(Guarded(TicketMode.Prefer));
        // Both players first move from the addresses that they later use for voice. A player's two
        // sockets have that address in common, and the stranger does not share it.
        using var victimMovement = new Peer(rig.MovementPort);
        using var talkerMovement = new Peer(rig.MovementPort, "127.0.0.3");
        victimMovement.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 1, 1000));
        talkerMovement.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), 1, 0));
        using var victim = new Peer(rig.VoicePort);
        using var talker = new Peer(rig.VoicePort, "127.0.0.3");
        using var stranger = new Peer(rig.VoicePort, "127.0.0.2");
        // The stranger and the victim send these same bytes, so only the sender differs.
        var poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, Victim);
        int strangerBlocks = 0, victimBlocks = 0;

        for (int i = 0; i < 24; i++)
        {
            var block = new byte[VoiceDatagram.Length];
            VoiceDatagram.Write(block, Observer, Victim, Enumerable.Repeat(i / 30f, VoiceDatagram.SampleCount).ToArray());
            // One block goes in each round, and the stranger polls before the victim does. If its
            // polls could take the block, the victim would find nothing and end below 24.
            talker.Exchange(block);
            // Ten polls of the stranger for each of the victim's.
            for (int k = 0; k < 10; k++)
            {
                // The length tells a voice block from the one-byte answer for nothing waiting; no
                // answer gives null, which does not count either.
                if (stranger.Exchange(poll)?.Length == VoiceDatagram.Length) strangerBlocks++;
            }
            if (victim.Exchange(poll)?.Length == VoiceDatagram.Length) victimBlocks++;
        }
        // Blocks that claim to be the victim's, from the stranger's address, are not taken.
        var forged = new byte[VoiceDatagram.Length];
        VoiceDatagram.Write(forged, Victim, Observer, Enumerable.Repeat(0.5f, VoiceDatagram.SampleCount).ToArray());
        for (int i = 0; i < 5; i++) stranger.Exchange(forged);
        var talkerPoll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(talkerPoll, Observer);
        // The single byte Empty shows that the relay served this poll and held nothing for the
        // talker. Silence would prove nothing about the forged blocks, hence the check for null.
        byte[]? heard = talker.Exchange(talkerPoll);

        output.WriteLine($"stranger took {strangerBlocks} of 24 blocks with 240 polls; the victim {victimBlocks}");
        Assert.Equal(0, strangerBlocks);
        Assert.Equal(24, victimBlocks);
        Assert.NotNull(heard);
        Assert.Equal([VoiceDatagram.Empty], heard);
    }

    [Fact]
    public void A_flood_of_fresh_ids_from_one_address_adds_a_few_a_second()
    {
        using var log = new LogTap();
        using var rig = new RelayRig(Guarded(TicketMode.Prefer, newIdsPerSecond: 5));
        using var observer = new Peer(rig.MovementPort, "127.0.0.3");
        using var attacker = new Peer(rig.MovementPort, "127.0.0.2");
        observer.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), 0, 0));
        var clock = Stopwatch.StartNew();
        int sent = 0;

        // 2,000 fresh ids a second for two seconds.
        while (clock.Elapsed < TimeSpan.FromSeconds(2))
        {
            // Twenty records and a sleep of 10 ms make at most about 4,000 in two seconds. Sleeps
            // often last longer, so the check below asks for only 2,000.
            for (int i = 0; i < 20; i++) attacker.Send(Record((100_000 + sent++).ToString(CultureInfo.InvariantCulture), 0, 0));
            Thread.Sleep(10);
        }
        string? seen = observer.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), 1, 0));
        // The fresh ids count up from 100000, so their parts start with "1;1", which the
        // observer's 815 does not.
        int phantoms = seen!.Split('#').Count(p => p.StartsWith("1;1", StringComparison.Ordinal) && !p.StartsWith("1;815;", StringComparison.Ordinal));

        output.WriteLine($"{sent} fresh ids sent in 2 s; {phantoms} in the observer's reply, roster {rig.Movement.RosterCount}");
        Assert.True(sent >= 2000, "sent " + sent);
        // Five new ids a second over two seconds make about ten, and the range leaves room for
        // timing. The roster's range is the same plus one for the observer.
        Assert.InRange(phantoms, 5, 20);
        Assert.InRange(rig.Movement.RosterCount, 6, 21);
        Assert.Contains(log.Lines, l => l.StartsWith("ServerMvt#New ids: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(TicketMode.Off, true)]
    [InlineData(TicketMode.Prefer, true)]
    [InlineData(TicketMode.Require, false)]
    public void A_client_without_a_ticket_plays_unless_tickets_are_required(TicketMode mode, bool plays)
    {
        using var rig = new RelayRig(Guarded(mode));
        using var old = new Peer(rig.MovementPort);
        using var ticketed = new Peer(rig.MovementPort, "127.0.0.3");
        // This first turn fetches the token, so that the second one below can show other players.
        Observe(ticketed, 1);

        // The record as clients before tickets wrote it.
        string? reply = old.Exchange("5021;0;12346;500;-7250;90;0;0;42;**", 500);
        string? seen = Observe(ticketed, 2);

        Assert.Equal(plays, reply is not null);
        if (plays) Assert.Equal("42#1;5021;0;12346;500;-7250;90;0;0;;#1;815;0;0;0;0;90;0;0;;#*", reply);
        // Where tickets are required the observer must not see the player either: XOf gives null,
        // the comparison is false, and that equals plays.
        Assert.Equal(plays, XOf(seen, 5021) == 12346);
    }

    [Fact]
    public void A_ticketed_address_gets_at_most_three_times_its_record_until_it_brings_back_its_token()
    {
        using var rig = new RelayRig(Guarded(TicketMode.Prefer));
        using var crowd = new Peer(rig.MovementPort, "127.0.0.4");
        // Fifty players make the full reply far longer than three records; with a small roster the
        // limit would never show.
        for (int i = 0; i < 50; i++) crowd.Exchange(Record((2000 + i).ToString(CultureInfo.InvariantCulture), 0, i * 100));
        using var ticketed = new Peer(rig.MovementPort);
        using var old = new Peer(rig.MovementPort, "127.0.0.5");
        string ticket = Ticket(Victim);
        string first = Record(Victim.ToString(CultureInfo.InvariantCulture), 1, 1000, ticket);

        string? unproven = ticketed.Exchange(first);
        string? forged = ticketed.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 2, 1000, ticket + "*AAAAAAAAAAAA"));
        string? proven = ticketed.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 3, 1000, ticket + "*" + TokenIn(unproven)));
        string oldRecord = Record("6000", 1, 0);
        string? oldReply = old.Exchange(oldRecord);

        output.WriteLine($"ticketed, unproven: {first.Length} B drew {unproven!.Length} B; proven: {proven!.Length} B; " +
            $"without a ticket: {oldRecord.Length} B drew {oldReply!.Length} B");
        Assert.InRange(unproven.Length, 1, 3 * first.Length);
        Assert.Equal(1000, XOf(unproven, Victim));
        Assert.NotNull(TokenIn(unproven));
        // A made-up token must leave the address unproven. The bound uses the first record, which
        // is shorter than the one sent with this token, so it is the stricter of the two.
        Assert.InRange(forged!.Length, 1, 3 * first.Length);
        // 51 is the crowd of 50 and the player itself; the client without a ticket joins only
        // after this reply.
        Assert.True(proven.Split('#').Count(p => p.StartsWith("1;", StringComparison.Ordinal)) >= 51, proven);
        Assert.Equal(TokenIn(unproven), TokenIn(proven));
        // What clients before tickets get: the whole reply, within the per-address budget only.
        Assert.True(oldReply.Length > 10 * oldRecord.Length);
    }

    /// <summary>
    /// Case 1 has the right key but expired a second ago; case 0 is still valid for ten minutes but
    /// was made with another key.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void An_expired_or_foreign_ticket_counts_as_none(int which)
    {
        using var rig = new RelayRig(Guarded(TicketMode.Require));
        using var peer = new Peer(rig.MovementPort);
        string ticket = which == 1
            ? PlayerTicket.Create(Encoding.UTF8.GetBytes(Key), Victim, DateTimeOffset.UtcNow.AddSeconds(-1).ToUnixTimeSeconds())
            : PlayerTicket.Create("another-region"u8, Victim, DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds());

        // Require makes the refusal visible as silence, where Prefer would answer the record as
        // one without a ticket. The good ticket on the same socket then shows that the ticket was
        // the reason.
        Assert.Null(peer.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 1, 1000, ticket), 500));
        Assert.NotNull(peer.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 2, 1000, Ticket(Victim))));
    }

    [Fact]
    public void A_relay_bound_to_loopback_serves_loopback_only()
    {
        using var rig = new RelayRig(RelayRig.Local() with { Address = System.Net.IPAddress.Loopback });
        using var peer = new Peer(rig.MovementPort);

        Assert.NotNull(peer.Exchange(Record("7", 1, 0)));
        Assert.True(rig.VoicePort > 0);
        var local = (System.Net.IPEndPoint)rig.Movement.srvMvt!.newsock!.LocalEndPoint!;
        var voice = (System.Net.IPEndPoint)rig.Voice.srvCall!.newsock!.LocalEndPoint!;
        // The sockets report their address in IPv6 form, so the IPv4 loopback address must be
        // mapped before the two can be equal.
        Assert.Equal(System.Net.IPAddress.Loopback.MapToIPv6(), local.Address);
        Assert.Equal(System.Net.IPAddress.Loopback.MapToIPv6(), voice.Address);
    }
}
