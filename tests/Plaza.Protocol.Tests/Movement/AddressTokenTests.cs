/*
 * Follows an address token round its whole trip: AddressToken writes it as a piece,
 * RosterReplyWriter puts the piece into a reply, RosterReplyReader keeps it, and MovementRecord
 * carries it back after the ticket. A token of the wrong form is dropped without spoiling the
 * reply or the token already kept. Each test builds its own buffers and readers, so no state
 * passes between tests.
 */
using System.Text;
using Plaza.Protocol.Movement;

namespace Plaza.Protocol.Tests.Movement;

/// <summary>The "2;" token "#" piece, written by the relay into a reply and read back by the client.</summary>
public sealed class AddressTokenTests
{
    [Theory]
    [InlineData("AbCdEfGhIj-_")]
    [InlineData("0123456789az")]
    public void Token_piece_in_a_reply_reads_back_as_the_token_and_hides_no_record(string token)
    {
        var piece = new byte[AddressToken.PieceLength];
        Assert.Equal(AddressToken.PieceLength, AddressToken.WritePiece(Encoding.ASCII.GetBytes(token), piece));
        Assert.Equal("2;" + token + "#", Encoding.ASCII.GetString(piece));

        var reply = new byte[128];
        var writer = new RosterReplyWriter(reply, "9"u8);
        writer.AppendRecord(piece);
        // Player 8 comes right after the token piece, so a piece that swallowed its neighbour
        // would show as a missing record; the reader runs as player 1, so 8 is not skipped as its
        // own.
        writer.AppendRecord("1;8;0;1000;0;0;0;0;0;;#"u8);
        int length = writer.End();
        var reader = new RosterReplyReader();
        var records = new List<RosterRecord>();

        Assert.Equal(RosterReplyResult.Accepted, reader.Read(reply.AsSpan(0, length), 1, records));
        Assert.Equal(token, reader.Token);
        Assert.Equal(8, Assert.Single(records).Id);
    }

    [Theory]
    [InlineData("2;AbCdEfGhIjKlMnOpQ")]  // longer than a client keeps
    [InlineData("2;AbCd;fGhIj")]         // not base64url
    [InlineData("2;AbCd.fGhIj")]
    [InlineData("2;")]
    public void Piece_with_a_token_a_client_does_not_keep_changes_nothing(string piece)
    {
        var reader = new RosterReplyReader();
        // The first reply uses up echo 1, so the second must carry echo 2 or it would be ignored
        // as stale and prove nothing about its token.
        reader.Read("1#2;Kept12345678#*"u8, 1, []);

        Assert.Equal(RosterReplyResult.Accepted, reader.Read(Encoding.ASCII.GetBytes("2#" + piece + "#*"), 1, []));
        Assert.Equal("Kept12345678", reader.Token);
        Assert.True(AddressToken.IsPiece(piece));
        Assert.True(AddressToken.Read(piece).IsEmpty);
    }

    [Fact]
    public void Token_brought_back_after_the_ticket_is_the_one_the_reply_told()
    {
        var piece = new byte[AddressToken.PieceLength];
        AddressToken.WritePiece("AbCdEfGhIj-_"u8, piece);
        // Read takes the piece without its closing '#', so the last byte is cut off first.
        string told = AddressToken.Read(Encoding.ASCII.GetString(piece, 0, piece.Length - 1)).ToString();

        var buffer = new byte[MovementRecord.MaxBytes];
        int length = new MovementRecord(5, 0, default, 0f, 0, 0, 1).Write(buffer, "1767225600.mac", told);

        Assert.Equal("AbCdEfGhIj-_"u8.ToArray(), RecordTail.Of(buffer.AsSpan(0, length)).Token.ToArray());
    }
}
