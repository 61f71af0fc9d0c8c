/*
 * Runs a movement relay on loopback and compares its replies as text. A player sends a record of
 * eight fields and a sequence; the relay updates its roster and answers with that sequence, the
 * entries from the latest arrival to the first, and a star. Tests about expiry move the relay's
 * clock with Advance instead of sleeping, and those about logging read lines through LogTap. Where
 * no answer is due, a test waits briefly for null or sends a good record next, whose reply must
 * then come first.
 */
using System.Text;
using Plaza.Game.Tests;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Movement;
using Plaza.Server.Relay;

namespace Plaza.Server.Tests.Relay;

public sealed class MovementRelayTests
{

    /// <summary>
    /// Eight fields come before the sequence: Record("20", 1, x: 5) is "20;0;5;0;0;0;0;0;1;**".
    /// </summary>
    private static string Record(string id, int seq, int x = 0) => id + ";0;" + x + ";0;0;0;0;0;" + seq + ";**";

    /// <summary>
    /// The same eight fields as a reply carries them, after a "1;" and without the sequence, which
    /// stands once at the head of the reply: Entry("20", 5) is "1;20;0;5;0;0;0;0;0;;#".
    /// </summary>
    private static string Entry(string id, int x = 0) => "1;" + id + ";0;" + x + ";0;0;0;0;0;;#";

    [Fact]
    public void Worked_example_is_answered_byte_for_byte()
    {
        // The tap is opened before the relay and, since using variables are disposed in reverse,
        // closed after it, so it also catches the relay's first and last lines.
        using var log = new LogTap();
        using var rig = new RelayRig();
        using var first = new Peer(rig.MovementPort);
        using var second = new Peer(rig.MovementPort);

        Assert.Equal("977#1;733;5021;-3000;0;1500;270;2;0;;#*", first.Exchange("733;5021;-3000;0;1500;270;2;0;977;**"));
        byte[]? reply = second.Exchange("5021;0;12346;500;-7250;90;0;0;42;**"u8);

        // The second player arrived last and so stands first in its own reply.
        Assert.Equal("42#1;5021;0;12346;500;-7250;90;0;0;;#1;733;5021;-3000;0;1500;270;2;0;;#*"u8.ToArray(), reply);
        IReadOnlyList<string> lines = log.Lines;
        Assert.Contains("Srv packet:5021;0;12346;500;-7250;90;0;0;42;**", lines);
        Assert.Equal(2, lines.Count(l => l == "ServerMvt#New player"));
    }

    [Fact]
    public void Roster_keeps_the_order_of_first_arrival_and_replies_from_the_last_entry_to_the_first()
    {
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        peer.Exchange(Record("10", 0));
        peer.Exchange(Record("20", 0));
        peer.Exchange(Record("30", 0));

        // Player 20 moves to x = 5 but keeps its middle place: a new record updates the entry
        // without moving it.
        Assert.Equal("1#" + Entry("30") + Entry("20", 5) + Entry("10") + "*", peer.Exchange(Record("20", 1, x: 5)));
        Assert.Equal(3, rig.Movement.RosterCount);
    }

    [Fact]
    public void Silent_player_is_removed_after_more_than_a_second_and_not_at_exactly_one()
    {
        using var log = new LogTap();
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        // Five entries, so only the players' own records expire others.
        rig.Advance(0.5f);
        foreach (string id in new[] { "1", "2", "3", "4", "5" }) peer.Exchange(Record(id, 0));

        rig.Advance(1.0f);
        // The clock has advanced by exactly one second since the five were heard, and all are
        // still listed. This record also renews player 1, which matters for the next step.
        Assert.Equal("1#" + Entry("5") + Entry("4") + Entry("3") + Entry("2") + Entry("1") + "*", peer.Exchange(Record("1", 1)));

        rig.Advance(0.25f);
        // Players 2 to 5 have now been silent for 1.25 seconds and player 1 for 0.25, so only
        // player 1 is left.
        Assert.Equal("2#" + Entry("1") + "*", peer.Exchange(Record("1", 2)));
        // The number after "Remove" is the place on the roster, not the id. Players 5, 4, 3 and 2
        // stood at places 4 to 1, and the sweep goes from the last place to the first; player 1 at
        // place 0 stays.
        Assert.Equal(["Remove4", "Remove3", "Remove2", "Remove1"], log.Lines.Where(l => l.StartsWith("Remove", StringComparison.Ordinal)));
        Assert.Equal(1, rig.Movement.RosterCount);
    }

    /// <summary>
    /// Four entries are swept by idle turns; with five, silent players stay until a record comes
    /// in.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 5)]
    public void Small_roster_is_swept_while_nobody_sends_and_a_larger_one_is_not(int players, int left)
    {
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        for (int i = 1; i <= players; i++) peer.Exchange(Record(i.ToString(), 0));
        Assert.Equal(players, rig.Movement.RosterCount);

        // Two turns are awaited because one already under way may have done its sweep before the
        // clock moved.
        rig.Advance(1.25f);
        // The sweep runs at the start of a turn; idle turns end every 300 ms.
        rig.WaitForMovementTurns(2);

        Assert.Equal(left, rig.Movement.RosterCount);
    }

    [Theory]
    [InlineData("1;0;0;0;0;0;0;0;9;")]      // no '*'
    [InlineData("1;0;0;0;0;0;0*")]          // seven fields
    [InlineData("")]
    public void Record_without_a_star_or_eight_fields_gets_no_reply_and_changes_no_roster(string bad)
    {
        using var log = new LogTap();
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        peer.Exchange(Record("1", 0));

        peer.Send(bad);
        // Datagrams are handled in order: had the bad one been answered, its reply would come first.
        Assert.Equal("5#" + Entry("2") + Entry("1") + "*", peer.Exchange(Record("2", 5)));
        // Only players 1 and 2 are there: the bad record neither added an entry nor removed one.
        Assert.Equal(2, rig.Movement.RosterCount);
        // The datagram is logged as it came, even though it is then rejected.
        Assert.Contains("Srv packet:" + bad, log.Lines);
    }

    [Fact]
    public void Malformed_records_are_counted_and_logged_once_a_second_with_their_count_never_as_a_failure()
    {
        using var log = new LogTap();
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        // Once, each of these threw and wrote three lines of trace: 50 a second spent a journal's budget.
        for (int i = 0; i < 300; i++)
        {
            // Each round sends two records with too few fields, seven and three, and one with all
            // eight but no sequence. After 300 rounds that makes 600 Short and 300 NoEcho.
            peer.Send("8;0;0;0;0;0;0*");
            peer.Send("B;0;1*");
            peer.Send("77;0;3;0;0;0;0;0*");
        }
        // Datagrams are handled in order, so once this reply is here the ones before it have been
        // counted.
        Assert.NotNull(peer.Exchange(Record("2", 0)));

        IReadOnlyList<string> lines = log.Lines;
        Assert.DoesNotContain(lines, l => l.StartsWith("ThreadSrvUDP ExchangeData", StringComparison.Ordinal));
        Assert.Equal(600, rig.Movement.Faults(MovementFault.Short));
        Assert.Equal(300, rig.Movement.Faults(MovementFault.NoEcho));
        // The lines are limited by time, not by records. A slow run may cross a second or two,
        // hence up to three lines instead of exactly one.
        Assert.InRange(lines.Count(l => l.StartsWith("ServerMvt#Records of fewer than eight fields dropped: ", StringComparison.Ordinal)), 1, 3);
        Assert.InRange(lines.Count(l => l.StartsWith("ServerMvt#Records without a sequence field taken unanswered: ", StringComparison.Ordinal)), 1, 3);
    }

    [Fact]
    public void Eight_fields_without_a_sequence_update_the_roster_but_get_no_reply()
    {
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        peer.Send("77;0;3;0;0;0;0;0*");

        // The entry of 77 shows x = 3, so its record was taken although nothing was sent back; an
        // answer to it would have arrived here first.
        Assert.Equal("0#" + Entry("2") + Entry("77", 3) + "*", peer.Exchange(Record("2", 0)));
    }

    [Fact]
    public void Only_the_canonical_form_of_an_id_is_a_player_so_007_is_not_a_second_7()
    {
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        // Once, ids were keys of text: "007" made a second entry that clients read as player 7.
        string? alias = peer.Exchange(Record("007", 0), 600);

        Assert.Null(alias);
        // Had "007" been taken under any form, this reply would hold a second entry or the count
        // would not be 1.
        Assert.Equal("1#" + Entry("7") + "*", peer.Exchange(Record("7", 1)));
        Assert.Equal(1, rig.Movement.RosterCount);
    }

    [Fact]
    public void One_id_is_held_by_the_address_that_sent_it_first_until_its_entry_expires()
    {
        using var rig = new RelayRig();
        using var first = new Peer(rig.MovementPort);
        // The second peer uses "::1" so that the relay sees a different address, not just another
        // port.
        using var second = new Peer(rig.MovementPort, "::1");

        Assert.Equal("1#" + Entry("9", 1) + "*", first.Exchange(Record("9", 1, x: 1)));
        // Once, both addresses wrote the one entry; now the second is dropped unanswered while the first holds it.
        Assert.Null(second.Exchange(Record("9", 2, x: 2), 600));
        Assert.Equal("3#" + Entry("9", 1) + "*", first.Exchange(Record("9", 3, x: 1)));

        rig.Advance(1.25f);
        rig.WaitForMovementTurns(2);
        // After 1.25 silent seconds the entry is gone, and with it the hold on the id, so the
        // second address can now take it.
        Assert.Equal("4#" + Entry("9", 4) + "*", second.Exchange(Record("9", 4, x: 4)));
        Assert.Equal(1, rig.Movement.RosterCount);
    }

    [Fact]
    public void Sequence_field_that_is_not_a_number_is_echoed_unchanged()
    {
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        // The field is carried as text and never parsed, so letters and non-ASCII characters come
        // back as sent.
        Assert.Equal("x7é#" + Entry("4") + "*", peer.Exchange("4;0;0;0;0;0;0;0;x7é;**"));
    }

    [Fact]
    public void Control_characters_of_a_datagram_cannot_start_a_line_of_their_own_in_the_log()
    {
        using var log = new LogTap();
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        peer.Send("x\n638000000000000000 ServerMvt END\r");
        peer.Exchange(Record("1", 0));

        // The line feed and the carriage return each become '?', which keeps the datagram on one
        // log line.
        Assert.Contains("Srv packet:x?638000000000000000 ServerMvt END?", log.Lines);
        Assert.DoesNotContain("638000000000000000 ServerMvt END", log.Lines);
    }

    [Fact]
    public void Invalid_UTF8_is_no_id_and_an_echo_of_it_is_written_back_as_valid_UTF8()
    {
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        // The bytes are put together by hand because encoding a string as UTF-8 never yields 0xFF
        // or 0xFE.
        byte[] badId = [0xFF, .. "A;0;0;0;0;0;0;0;1;**"u8];
        byte[] badEcho = [.. "4;0;0;0;0;0;0;0;"u8, 0xFE, .. ";**"u8];

        Assert.Null(peer.Exchange(badId, 600));
        Assert.Equal("\uFFFD#" + Entry("4") + "*", Encoding.UTF8.GetString(peer.Exchange(badEcho)!));
        // Only player 4 was added; the broken echo does not stop its record from being taken.
        Assert.Equal(1, rig.Movement.RosterCount);
    }

    [Fact]
    public void A_burst_of_records_is_answered_record_by_record_with_the_roster_as_each_left_it()
    {
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        const int burst = 40;
        // Sent without waiting, so that they queue up in the relay's socket and are taken together.
        for (int i = 0; i < burst; i++) peer.Send(Record((100 + i).ToString(), i));

        for (int i = 0; i < burst; i++)
        {
            // Reply i shows the roster as it stood after record i: for i = 2 it is "2#" with
            // players 102, 101 and 100. Taking the burst in one go must not let later players into
            // earlier replies.
            string expected = i + "#" + string.Concat(Enumerable.Range(0, i + 1).Reverse().Select(j => Entry((100 + j).ToString()))) + "*";
            Assert.Equal(expected, peer.ReceiveText());
        }
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(201, false)]
    public void Record_longer_than_the_buffer_is_dropped_whole(int length, bool answered)
    {
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        // The head is 16 characters and the tail 5, so a length of 200 takes 179 zeros as padding.
        // They belong to the sequence field, which leaves the eight fields before it intact.
        string head = "3;0;0;0;0;0;0;0;";
        // Cut to 200 bytes, the longer one would still read as a valid record.
        string record = head + new string('0', length - head.Length - 5) + "42;**";

        Assert.Equal(length, record.Length);
        // The long wait is for a reply that must come, the short one for silence.
        string? reply = peer.Exchange(record, answered ? 2000 : 600);

        Assert.Equal(answered, reply is not null);
        Assert.Equal(answered ? 1 : 0, rig.Movement.RosterCount);
    }

    [Theory]
    [InlineData(3000, RelaySettings.MaxDatagram)]
    [InlineData(100, 1500)]
    public void Reply_over_the_size_cap_keeps_the_echo_the_sender_and_the_most_recently_heard(int players, int cap)
    {
        // The budget for each address is set to 0 so that it does not swallow replies here, where
        // a single peer receives them all; only the size cap is under test.
        using var rig = new RelayRig(RelayRig.Local() with { MaxReplyBytes = cap, ReplyBytesPerSecondPerIp = 0 });
        using var peer = new Peer(rig.MovementPort);
        string? reply = null;
        // The sequence equals the id, so the last reply must echo the number of players.
        for (int id = 1; id <= players; id++) reply = peer.Exchange(Record(id.ToString(), id));
        Assert.Equal(players, rig.Movement.RosterCount);

        // The newest player's reply: itself, then the players heard just before it, as many as fit.
        int[] ids = RecordIds(reply!, out int echo);
        Assert.Equal(players, echo);
        Assert.True(Encoding.UTF8.GetByteCount(reply!) <= cap);
        Assert.True(ids.Length < players);
        // The ids must run down from the newest without a gap: if 40 of 100 fitted, they would be
        // 100 to 61.
        Assert.Equal(Enumerable.Range(players - ids.Length + 1, ids.Length).Reverse(), ids);
        // One more entry would pass the cap, so the reply is filled as far as whole records allow.
        Assert.True(Encoding.UTF8.GetByteCount(reply!) + Entry((players - ids.Length).ToString()).Length > cap);

        // The oldest player is still on the roster and gets its own record, placed as its entry is: last.
        int[] oldest = RecordIds(peer.Exchange(Record("1", players + 1))!, out _);
        // Hearing player 1 again makes it recent enough to be kept, yet the order of the reply
        // still follows arrival.
        Assert.Equal(1, oldest[^1]);
        Assert.Equal(players, oldest[0]);
        Assert.Equal(players, rig.Movement.RosterCount);
    }

    [Fact]
    public void Replies_past_the_byte_budget_of_an_address_are_dropped_and_counted()
    {
        using var log = new LogTap();
        using var rig = new RelayRig(RelayRig.Local() with { ReplyBytesPerSecondPerIp = 100 });
        using var flooded = new Peer(rig.MovementPort);
        // A second loopback address has a budget of its own, which the flood from the first must
        // leave untouched.
        using var other = new Peer(rig.MovementPort, "127.0.0.2");
        for (int i = 0; i < 10; i++) flooded.Send(Record("5", i));
        int answered = 0;
        while (flooded.Receive(400) is not null) answered++;

        // 100 bytes a second allow four replies of 23 bytes, and not the fifth.
        Assert.InRange(answered, 4, 5);
        // Each record that got no reply must show up in the drop counter.
        Assert.True(rig.Movement.ReplyDrops >= 10 - answered);
        Assert.NotNull(other.Exchange(Record("6", 0)));
        Assert.Contains(log.Lines, l => l.StartsWith("ServerMvt#Reply budget: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads a reply with the protocol's own reader, so the size tests also prove that a shortened
    /// reply is still well formed, and returns the ids in the order they were written.
    /// </summary>
    private static int[] RecordIds(string reply, out int echo)
    {
        var records = new List<RosterRecord>();
        var reader = new RosterReplyReader();
        Assert.Equal(RosterReplyResult.Accepted, reader.Read(Encoding.UTF8.GetBytes(reply), -1, records));
        Assert.EndsWith("#*", reply);
        echo = reader.HighestEcho;
        return [.. records.Select(r => r.Id)];
    }
}
