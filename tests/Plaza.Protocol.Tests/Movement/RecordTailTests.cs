/*
 * Checks the optional tail after a record's "**", laid out as ticket, token and ask with a '*'
 * between them. RecordTail.Write and Read handle the tail alone, while MovementRecord.Write and
 * RecordTail.Of handle it behind a whole record. PlayerTicket supplies real signed tickets and the
 * expiry reading. Missing parts read back as empty, an ask of 0 or an expiry of -1, never as an
 * exception.
 */
using System.Text;
using Plaza.Protocol.Movement;
using Plaza.Protocol.Tickets;

namespace Plaza.Protocol.Tests.Movement;

/// <summary>The ticket, token and ask after a record's "**", written by the client and read back as the relay reads them.</summary>
public sealed class RecordTailTests
{
    /// <summary>
    /// Signing and checking must use the same key, so both sides of the real ticket test share this
    /// one.
    /// </summary>
    private static readonly byte[] Key = Encoding.ASCII.GetBytes("0123456789abcdef0123456789abcdef");

    /// <summary>
    /// Positions are fixed, so a left-out part still needs its star when something follows: a
    /// ticket with ask 700 is "ticket**700", and an ask alone is "**548". Parts missing at the end
    /// write no star.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, "", "", "", 0)]
    [InlineData("1767225600.abc", null, 0, "1767225600.abc", "1767225600.abc", "", 0)]
    [InlineData("1767225600.abc", "AbCdEfGhIj-_", 0, "1767225600.abc*AbCdEfGhIj-_", "1767225600.abc", "AbCdEfGhIj-_", 0)]
    [InlineData("1767225600.abc", "AbCdEfGhIj-_", 548, "1767225600.abc*AbCdEfGhIj-_*548", "1767225600.abc", "AbCdEfGhIj-_", 548)]
    [InlineData("1767225600.abc", null, 700, "1767225600.abc**700", "1767225600.abc", "", 700)]
    [InlineData(null, null, 548, "**548", "", "", 548)]
    [InlineData(null, "AbCdEfGhIj-_", 0, "", "", "", 0)]                         // no token without a ticket
    [InlineData(null, "AbCdEfGhIj-_", 548, "**548", "", "", 548)]
    [InlineData("1767225600.abc", "AbCdEfGhIjKlMnOpQ", 0, "1767225600.abc", "1767225600.abc", "", 0)]  // a token too long stays home
    public void Tail_reads_back_what_was_written(string? ticket, string? token, int ask, string written, string readTicket, string readToken, int readAsk)
    {
        var buffer = new byte[RecordTail.MaxBytes];
        int length = RecordTail.Write(buffer, ticket, token, ask);
        Assert.Equal(written, Encoding.ASCII.GetString(buffer, 0, length));

        RecordTail tail = RecordTail.Read(buffer.AsSpan(0, length));
        Assert.Equal(readTicket, Encoding.ASCII.GetString(tail.Ticket));
        Assert.Equal(readToken, Encoding.ASCII.GetString(tail.Token));
        Assert.Equal(readAsk, tail.Asked);
    }

    [Fact]
    public void Ticket_longer_than_a_ticket_is_left_out_with_its_token()
    {
        // The extra 64 bytes give the overlong ticket room, so the length of 0 comes from the
        // ticket limit and not from a full buffer.
        var buffer = new byte[RecordTail.MaxBytes + 64];
        Assert.Equal(0, RecordTail.Write(buffer, new string('1', PlayerTicket.MaxLength + 1), "AbCdEfGhIj-_", 0));
    }

    [Theory]
    [InlineData(5021L, 1767225600L)]
    [InlineData(2147483647L, 9999999999L)]
    public void Real_ticket_after_a_whole_record_reads_back_with_its_expiry_and_still_checks(long id, long expiry)
    {
        string ticket = PlayerTicket.Create(Key, id, expiry);
        // The same record without a tail, kept to show below that adding one changes none of the
        // earlier bytes.
        byte[] record = new MovementRecord(id, 0, default, 0f, 0, 0, 7).ToBytes();
        var buffer = new byte[MovementRecord.MaxBytes];
        int length = new MovementRecord(id, 0, default, 0f, 0, 0, 7).Write(buffer, ticket, "AbCdEfGhIj-_", 600);

        RecordTail tail = RecordTail.Of(buffer.AsSpan(0, length));
        Assert.Equal(ticket, Encoding.ASCII.GetString(tail.Ticket));
        Assert.Equal(expiry, tail.TicketExpiry);
        Assert.Equal("AbCdEfGhIj-_", Encoding.ASCII.GetString(tail.Token));
        Assert.Equal(600, tail.Asked);
        // Checked one step before the expiry, when the ticket must still hold; the bytes come from
        // the tail, so the signature has survived the trip.
        Assert.True(PlayerTicket.IsValid(Key, id, tail.Ticket, expiry - 1, out long checkedExpiry));
        Assert.Equal(expiry, checkedExpiry);
        // The record before the tail is the one written without it, so relays that read no tail see it unchanged.
        Assert.Equal(record, buffer[..record.Length]);
    }

    /// <summary>
    /// ReadExpiry only parses and proves nothing about the signature: "9999999999." with nothing
    /// after the dot still gives its number. -1 means unreadable, as 0 is a valid result.
    /// </summary>
    [Theory]
    [InlineData("1767225600.mac", 1767225600L)]
    [InlineData("0.mac", 0L)]
    [InlineData("9999999999.", 9999999999L)]
    [InlineData("12345678901.mac", -1L)]   // more than ten digits
    [InlineData(".mac", -1L)]
    [InlineData("17x.mac", -1L)]
    [InlineData("1767225600", -1L)]
    [InlineData("", -1L)]
    public void Expiry_is_the_digits_before_the_dot(string ticket, long expiry) =>
        Assert.Equal(expiry, PlayerTicket.ReadExpiry(Encoding.ASCII.GetBytes(ticket)));

    [Theory]
    [InlineData("5;0;0;0;0;0;0;0;1;*TICKET*TOKEN*548")]    // one '*' only: a record of before tickets
    [InlineData("5;0;0;0;0;0;0;0;1;")]
    [InlineData("5;0;0;0;0;0;0;0;1;*")]
    public void Record_without_its_double_star_has_no_tail(string text)
    {
        RecordTail tail = RecordTail.Of(Encoding.ASCII.GetBytes(text));
        Assert.True(tail.Ticket.IsEmpty && tail.Token.IsEmpty);
        Assert.Equal((-1L, 0), (tail.TicketExpiry, tail.Asked));
    }
}
