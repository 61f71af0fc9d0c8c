/*
 * Pins the text format of movement records and roster replies, from the client's floats to the
 * relay's reply and back. MovementRecord writes a record, MovementRecordFields splits it on the
 * relay, RosterReplyWriter joins kept states into a reply, and RosterReplyReader turns that reply
 * into RosterRecord values. The reader carries state between calls: HighestEcho starts at -1 and
 * only a higher echo is accepted, so tests that need a fresh start create a new reader. The number
 * helpers in MovementFormat are tested alone, rounding and lenient reading included.
 */
using System.Numerics;
using System.Text;
using Plaza.Protocol.Movement;

namespace Plaza.Protocol.Tests.Movement;

public sealed class MovementFormatTests
{
    [Fact]
    public void Worked_example_record_is_written_byte_for_byte()
    {
        var record = new MovementRecord(5021, 0, new Vector3(12.3456f, 0.5f, -7.25f), 89.6f, 0, 0, 42);

        Assert.Equal("5021;0;12346;500;-7250;90;0;0;42;**"u8.ToArray(), record.ToBytes());
    }

    [Fact]
    public void Worked_example_reply_is_composed_byte_for_byte_from_the_last_entry_to_the_first()
    {
        // The relay keeps each player's state text and writes entries from the last one to the first.
        var buffer = new byte[512];
        // The reply's echo is given once to the writer and is not taken from the records: the
        // second record's own 7 appears nowhere in the reply.
        var writer = new RosterReplyWriter(buffer, "42"u8);
        // The writer keeps the order of the AppendRecord calls, so going from the last entry to
        // the first is the caller's job.
        foreach (byte[] sent in new[] { "5021;0;12346;500;-7250;90;0;0;42;**"u8.ToArray(), "733;5021;-3000;0;1500;270;2;0;7;**"u8.ToArray() })
        {
            Assert.True(MovementRecordFields.TryRead(sent, out MovementRecordFields fields));
            var record = new byte[64];
            int state = RosterReplyWriter.Encode(fields, record);
            // Encode's result goes through RecordLength to get the bytes to append: the kept state
            // is framed by "1;" in front and ";#" behind, and the rest of the 64-byte buffer must
            // stay out of the reply.
            writer.AppendRecord(record.AsSpan(0, RosterReplyWriter.RecordLength(state)));
        }
        int length = writer.End();

        Assert.Equal("42#1;5021;0;12346;500;-7250;90;0;0;;#1;733;5021;-3000;0;1500;270;2;0;;#*",
            Encoding.UTF8.GetString(buffer, 0, length));
    }

    [Theory]
    [InlineData("5021;0;12346;500;-7250;90;0;0;42;**", 5021)]
    [InlineData("2147483647;1;0;0;0;0;0;0;1;**", 2147483647)]
    public void Roster_record_written_by_the_relay_reads_back_its_player_id(string sent, int id)
    {
        Assert.True(MovementRecordFields.TryRead(Encoding.ASCII.GetBytes(sent), out MovementRecordFields fields));
        var record = new byte[64];
        int length = RosterReplyWriter.RecordLength(RosterReplyWriter.Encode(fields, record));

        Assert.Equal(id, RosterReplyReader.RecordId(record.AsSpan(0, length)));
    }

    [Theory]
    [InlineData("2;AbCdEfGhIj-_#")]   // the token piece names nobody
    [InlineData("1#")]
    [InlineData("*")]
    public void Piece_that_is_no_roster_record_has_no_player_id(string piece) =>
        Assert.Equal(-1, RosterReplyReader.RecordId(Encoding.ASCII.GetBytes(piece)));

    [Fact]
    public void Worked_example_reply_reads_the_other_player_and_skips_the_own_record()
    {
        // The reader runs as player 5021, whose record comes first in the reply, so only 733 is
        // left to report.
        var reader = new RosterReplyReader();
        var records = new List<RosterRecord>();

        RosterReplyResult result = reader.Read("42#1;5021;0;12346;500;-7250;90;0;0;;#1;733;5021;-3000;0;1500;270;2;0;;#*"u8, 5021, records);

        Assert.Equal(RosterReplyResult.Accepted, result);
        Assert.Equal(42, reader.HighestEcho);
        // Coordinates come back divided by 1000, so -3000 becomes -3 and 1500 becomes 1.5, while
        // the heading of 270 is already in degrees.
        Assert.Equal([new RosterRecord(733, 5021, -3f, 0f, 1.5f, 270f, 2, 0)], records);
    }

    /// <summary>
    /// Each component is multiplied by 1000 before rounding: -0.0005 gives -0.5, whose even
    /// neighbour is 0. NaN becomes 0 and a product beyond 32 bits stops at the maximum instead of
    /// wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(0.0025f, 2)]      // an exact half goes to the even neighbour
    [InlineData(0.0035f, 4)]
    [InlineData(-7.25f, -7250)]   // negative coordinates keep their sign
    [InlineData(12.3456f, 12346)]
    [InlineData(0.5f, 500)]
    [InlineData(-0.0005f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(3e9f, int.MaxValue)]
    public void Coordinates_are_thousandths_rounded_half_to_even(float component, int written) =>
        Assert.Equal(written, MovementFormat.Thousandths(component));

    /// <summary>
    /// Wrapping comes before rounding, so 360 itself wraps to 0 while 359.7 stays in range and then
    /// rounds up to 360. Both results are valid on the wire, and readers must accept either.
    /// </summary>
    [Theory]
    [InlineData(89.6f, 90)]
    [InlineData(359.7f, 360)]
    [InlineData(359.5f, 360)]
    [InlineData(359.4f, 359)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(360f, 0)]
    [InlineData(-90f, 270)]
    [InlineData(450f, 90)]
    public void Heading_is_taken_into_0_to_360_and_rounded_half_to_even(float heading, int written) =>
        Assert.Equal(written, MovementFormat.WholeDegrees(heading));

    /// <summary>
    /// This reader is looser than TryReadCanonical: "007" and "+12" are taken here and refused
    /// there. A failure gives 0, so a caller cannot tell it from a field that really holds 0.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("007", 7)]
    [InlineData("+12", 12)]
    [InlineData("-12", -12)]
    [InlineData("2147483647", 2147483647)]
    [InlineData("-2147483648", -2147483648)]
    [InlineData("2147483648", 0)]   // an id above 2147483647 reads as 0
    [InlineData("", 0)]
    [InlineData("abc", 0)]
    [InlineData(" 5", 0)]
    [InlineData("5 ", 0)]
    [InlineData("1.5", 0)]
    [InlineData("1,000", 0)]
    [InlineData("--1", 0)]
    public void Integers_read_with_an_optional_sign_and_anything_else_is_0(string field, int read) =>
        Assert.Equal(read, MovementFormat.ReadInt32(field));

    [Fact]
    public void Reply_with_an_echo_not_above_the_highest_accepted_is_ignored()
    {
        var reader = new RosterReplyReader();
        var records = new List<RosterRecord>();
        Assert.Equal(RosterReplyResult.Accepted, reader.Read("5#1;8;0;0;0;0;0;0;0;;#*"u8, 1, records));
        // Emptied so that the later check sees only what the three ignored replies might have
        // added.
        records.Clear();

        Assert.Equal(RosterReplyResult.Ignored, reader.Read("5#1;9;0;0;0;0;0;0;0;;#*"u8, 1, records));
        Assert.Equal(RosterReplyResult.Ignored, reader.Read("4#1;9;0;0;0;0;0;0;0;;#*"u8, 1, records));
        // "x" reads as 0, which is not above 5, so it is refused by the same rule as an old echo.
        Assert.Equal(RosterReplyResult.Ignored, reader.Read("x#1;9;0;0;0;0;0;0;0;;#*"u8, 1, records));
        Assert.Empty(records);
        Assert.Equal(5, reader.HighestEcho);
    }

    [Theory]
    [InlineData("42")]          // no '#'
    [InlineData("")]
    public void Reply_without_a_hash_is_ignored(string reply)
    {
        var reader = new RosterReplyReader();
        Assert.Equal(RosterReplyResult.Ignored, reader.Read(Encoding.UTF8.GetBytes(reply), 1, []));
        // An ignored reply leaves the highest echo at its starting -1, so a later reply with echo
        // 0 can still be accepted.
        Assert.Equal(-1, reader.HighestEcho);
    }

    /// <summary>
    /// The unreadable echo counts as 0, which is above the starting -1. This works only while
    /// nothing has been accepted yet.
    /// </summary>
    [Fact]
    public void First_reply_with_an_echo_that_does_not_read_is_accepted_as_0()
    {
        var reader = new RosterReplyReader();
        Assert.Equal(RosterReplyResult.Accepted, reader.Read("abc#*"u8, 1, []));
        Assert.Equal(0, reader.HighestEcho);
    }

    [Fact]
    public void Own_record_is_skipped_whatever_its_other_fields_hold()
    {
        var records = new List<RosterRecord>();
        // Player 77's record has far too few fields, yet the result is Accepted and not Broken,
        // because the own id is recognised before the remaining fields matter.
        RosterReplyResult result = new RosterReplyReader().Read("1#1;77;x#1;78;0;1000;0;0;0;0;0;;#*"u8, 77, records);

        Assert.Equal(RosterReplyResult.Accepted, result);
        Assert.Equal([new RosterRecord(78, 0, 1f, 0f, 0f, 0f, 0, 0)], records);
    }

    [Fact]
    public void Reply_holding_only_the_own_record_adds_nothing()
    {
        var records = new List<RosterRecord>();
        Assert.Equal(RosterReplyResult.Accepted, new RosterReplyReader().Read("3#1;77;0;0;0;0;0;0;0;;#*"u8, 77, records));
        Assert.Empty(records);
    }

    /// <summary>
    /// The id overflows to 0 through the lenient integer reading, but the record is still added;
    /// callers therefore have to expect an Id of 0.
    /// </summary>
    [Fact]
    public void Id_above_the_32_bit_range_reads_as_player_0()
    {
        var records = new List<RosterRecord>();
        new RosterReplyReader().Read("1#1;2147483648;3;0;0;0;0;0;0;;#*"u8, 77, records);
        Assert.Equal(0, Assert.Single(records).Id);
    }

    /// <summary>
    /// In the third row the stray '#' cuts player 6's record in two: "1;6;0;1" is too short and
    /// counts as broken, while the rest starts with "2;" and is passed over as no roster record.
    /// Reading picks up again at the next '#'.
    /// </summary>
    [Theory]
    [InlineData("1#1;5;0;0;0;0;0;0;0;;#1#1;7;0;0;0;0;0;0;0;;#*")]        // marker without an id
    [InlineData("1#1;5;0;0;0;0;0;0;0;;#1;6;0;0;0;0;0;0#1;7;0;0;0;0;0;0;0;;#*")]  // lacks field 8
    [InlineData("1#1;5;0;0;0;0;0;0;0;;#1;6;0;1#2;3;0;0;0;0;0;;#1;7;0;0;0;0;0;0;0;;#*")]  // a '#' inside a field
    public void Broken_record_is_skipped_and_the_records_after_it_are_read(string reply)
    {
        // Once a broken record ended the reading: one player with a '#' in a field hid every player after it.
        var reader = new RosterReplyReader();
        var records = new List<RosterRecord>();

        // Broken is not a rejection: the good records are added and the echo moves on to 1, so the
        // same reply cannot be read twice.
        Assert.Equal(RosterReplyResult.Broken, reader.Read(Encoding.UTF8.GetBytes(reply), 77, records));
        Assert.Equal([5, 7], records.Select(r => r.Id));
        Assert.Equal(1, reader.HighestEcho);
    }

    [Fact]
    public void An_echo_above_the_last_record_sent_is_ignored_and_leaves_later_replies_readable()
    {
        var reader = new RosterReplyReader();
        var records = new List<RosterRecord>();

        // Taking this echo would raise HighestEcho to the 32-bit maximum, and no later reply could
        // ever be above it. An echo equal to lastSent, as in the next reply, is still allowed.
        RosterReplyResult forged = reader.Read("2147483647#1;5;0;0;0;0;0;0;0;;#*"u8, 77, records, lastSent: 3);
        RosterReplyResult real = reader.Read("3#1;6;0;0;0;0;0;0;0;;#*"u8, 77, records, lastSent: 3);

        Assert.Equal((RosterReplyResult.Ignored, RosterReplyResult.Accepted), (forged, real));
        Assert.Equal(6, Assert.Single(records).Id);
        Assert.Equal(3, reader.HighestEcho);
    }

    [Fact]
    public void Pieces_without_the_marker_are_passed_over()
    {
        var records = new List<RosterRecord>();
        // The marker must be exactly "1;": pieces starting with "2;" or "01;" are skipped and,
        // unlike a damaged "1;" record, do not make the result Broken.
        Assert.Equal(RosterReplyResult.Accepted, new RosterReplyReader().Read("1#2;5;0;0;0;0;0;0;0;;#01;6;0#1;7;1;2;3;4;5;6;7;;#*"u8, 77, records));
        Assert.Equal([new RosterRecord(7, 1, 0.002f, 0.003f, 0.004f, 5f, 6, 7)], records);
    }

    /// <summary>
    /// An empty field 8 and a missing one differ: "h;*" has an echo of no characters, while "h*"
    /// has none. The state is the same in both, as CopyState supplies the ';' after field 7 when
    /// the record lacks it. Fields after the echo are dropped.
    /// </summary>
    [Theory]
    [InlineData("a;b;c;d;e;f;g;h;42;**", true, "a;b;c;d;e;f;g;h;", "42")]
    [InlineData("a;b;c;d;e;f;g;h;42*", true, "a;b;c;d;e;f;g;h;", "42")]
    [InlineData("a;b;c;d;e;f;g;h;*", true, "a;b;c;d;e;f;g;h;", "")]
    [InlineData("a;b;c;d;e;f;g;h*", false, "a;b;c;d;e;f;g;h;", "")]
    [InlineData("a;b;c;d;e;f;g;h;42;x;y;z*", true, "a;b;c;d;e;f;g;h;", "42")]
    public void Relay_keeps_fields_0_to_7_each_followed_by_a_semicolon_and_echoes_field_8(string record, bool hasEcho, string state, string echo)
    {
        Assert.True(MovementRecordFields.TryRead(Encoding.UTF8.GetBytes(record), out MovementRecordFields fields));
        var kept = new byte[64];
        int length = fields.CopyState(kept);

        Assert.Equal("a", Encoding.UTF8.GetString(fields.Id));
        Assert.Equal(state, Encoding.UTF8.GetString(kept, 0, length));
        Assert.Equal(hasEcho, fields.HasEcho);
        Assert.Equal(echo, Encoding.UTF8.GetString(fields.Echo));
    }

    [Fact]
    public void Relay_reads_no_record_from_a_text_without_a_star() =>
        Assert.False(MovementRecordFields.TryRead("1;2;3;4;5;6;7;8;9;"u8, out _));

    /// <summary>
    /// TryRead needs only the '*', so a short record still succeeds and gives its id; HasState has
    /// to be checked before the state is used.
    /// </summary>
    [Fact]
    public void Relay_finds_no_state_in_a_record_of_seven_fields()
    {
        Assert.True(MovementRecordFields.TryRead("1;2;3;4;5;6;7*"u8, out MovementRecordFields fields));
        Assert.False(fields.HasState);
        Assert.Equal("1", Encoding.UTF8.GetString(fields.Id));
    }
}
