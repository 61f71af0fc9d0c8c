/*
 * Follows a ticket from PlayerTicket.Create through TicketReply.Write and TryRead to
 * PlayerTicket.IsValid, which shows that the wrapping leaves the ticket intact. The second test
 * gives TryRead text that is no ticket, error messages included, and expects a plain false.
 */
using System.Text;
using Plaza.Protocol.Tickets;
using Plaza.Protocol.Web;

namespace Plaza.Protocol.Tests.Web;

/// <summary>The ticket call's reply, written by the backend and read back by the game.</summary>
public sealed class TicketReplyTests
{
    private static readonly byte[] Key = Encoding.ASCII.GetBytes("0123456789abcdef0123456789abcdef");

    [Theory]
    [InlineData(5021L, 1767225600L)]
    [InlineData(1L, 1L)]
    [InlineData(2147483647L, 9999999999L)]
    public void Ticket_reads_back_with_its_expiry_and_still_checks(long id, long expiry)
    {
        string ticket = PlayerTicket.Create(Key, id, expiry);
        string reply = TicketReply.Write(ticket);

        Assert.Equal(ticket + "*", reply);
        Assert.True(TicketReply.TryRead(reply, out string read, out long expiresAt));
        Assert.Equal((ticket, expiry), (read, expiresAt));
        // The check is made at one below the expiry, while the ticket still holds.
        Assert.True(PlayerTicket.IsValid(Key, id, Encoding.ASCII.GetBytes(read), expiry - 1));
    }

    /// <summary>
    /// A ticket here is a ten-digit expiry, a dot and 22 characters, 33 in all; the case ending in
    /// "W" has 34. Separators inside are refused even though the final star is present.
    /// </summary>
    [Theory]
    [InlineData("1767225600.AbCdEfGhIjKlMnOpQrStUv")]           // no final "*"
    [InlineData("no relay of that name has reported")]
    [InlineData(".AbCdEfGhIjKlMnOpQrStUv*")]                   // no expiry
    [InlineData("17x.AbCdEfGhIjKlMnOpQrStUv*")]
    [InlineData("-1.AbCdEfGhIjKlMnOpQrStUv*")]
    [InlineData("1767225600.AbCdEfGhIj*KlMnOpQrStUv*")]       // a '*' a record's reader would split at
    [InlineData("1767225600.AbCdEfGh;jKlMnOpQrStUv*")]
    [InlineData("1767225600.AbCdEfGh#jKlMnOpQrStUv*")]
    [InlineData("1767225600.AbCdEfGhIjKlMnOpQrStUvW*")]       // longer than a ticket
    [InlineData("*")]
    public void Reply_that_is_no_ticket_reads_as_none(string reply) =>
        Assert.False(TicketReply.TryRead(reply, out _, out _));
}
