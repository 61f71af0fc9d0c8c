using System.Text;

namespace Plaza.Protocol.Movement;

/// <summary>The client's reading of a roster reply (one per movement thread: it keeps the highest echo).</summary>
public sealed class RosterReplyReader
{
    // The reply's text, kept from one reply to the next so that reading allocates nothing.
    private char[] text = new char[1024];

    /// <summary>The highest echo accepted so far; -1 before any.</summary>
    public int HighestEcho { get; private set; } = -1;

    /// <summary>
    /// The relay's token of this client's address from the last accepted reply that had one (<see cref="AddressToken"/>),
    /// or null: sent back after the ticket, it shows the relay that replies reach this address.
    /// </summary>
    public string? Token { get; private set; }

    /// <summary>
    /// Reads a reply. Each other player's record is added to <paramref name="records"/> in reply order; the
    /// reader's own record (<paramref name="ownId"/>) is skipped whatever its other fields hold, and so is a record
    /// that lacks its fields (one player's bad record must not hide the others). An echo above
    /// <paramref name="lastSent"/>, the sequence number of the last record sent, answers nothing this reader sent:
    /// it is ignored, so that one forged reply cannot make every later one look stale.
    /// </summary>
    public RosterReplyResult Read(ReadOnlySpan<byte> datagram, long ownId, List<RosterRecord> records, int lastSent = int.MaxValue)
    {
        // Sized for the longest decoding, so the datagram is decoded once.
        int length = Encoding.UTF8.GetMaxCharCount(datagram.Length);
        if (length > text.Length) text = new char[Math.Max(length, text.Length * 2)];
        ReadOnlySpan<char> rest = text.AsSpan(0, Encoding.UTF8.GetChars(datagram, text));
        int hash = rest.IndexOf('#');
        if (hash < 0) return RosterReplyResult.Ignored;
        int echo = MovementFormat.ReadInt32(rest[..hash]);
        if (echo <= HighestEcho || echo > lastSent) return RosterReplyResult.Ignored;
        HighestEcho = echo;
        rest = rest[(hash + 1)..];
        bool broken = false;
        while (true)
        {
            hash = rest.IndexOf('#');
            ReadOnlySpan<char> piece = hash < 0 ? rest : rest[..hash];
            if (AddressToken.IsPiece(piece)) Keep(AddressToken.Read(piece));
            else if (!ReadPiece(piece, ownId, records)) broken = true;
            if (hash < 0) return broken ? RosterReplyResult.Broken : RosterReplyResult.Accepted;
            rest = rest[(hash + 1)..];
        }
    }

    /// <summary>
    /// The player id of one roster record of a reply ("1;" id ";" …), read on its bytes in the one form the relay
    /// writes it (<see cref="MovementFormat.CanonicalId"/>); -1 when it has none.
    /// </summary>
    public static int RecordId(ReadOnlySpan<byte> record)
    {
        int start = record.IndexOf((byte)';') + 1;
        if (start <= 0) return -1;
        int end = record[start..].IndexOf((byte)';');
        return MovementFormat.CanonicalId(end < 0 ? record[start..] : record.Slice(start, end));
    }

    private void Keep(ReadOnlySpan<char> token)
    {
        if (!token.IsEmpty && (Token is null || !token.SequenceEqual(Token))) Token = new string(token);
    }

    /// <summary>Reads one piece; false for a record with the marker that lacks the fields it needs.</summary>
    private static bool ReadPiece(ReadOnlySpan<char> piece, long ownId, List<RosterRecord> records)
    {
        Span<Range> fields = stackalloc Range[10];
        int count = piece.Split(fields, ';');
        if (!piece[fields[0]].SequenceEqual("1")) return true;
        if (count < 2) return false;
        int id = MovementFormat.ReadInt32(piece[fields[1]]);
        if (id == ownId) return true;
        if (count < 9) return false;
        records.Add(new RosterRecord(
            id,
            MovementFormat.ReadInt32(piece[fields[2]]),
            MovementFormat.ReadInt32(piece[fields[3]]) / 1000f,
            MovementFormat.ReadInt32(piece[fields[4]]) / 1000f,
            MovementFormat.ReadInt32(piece[fields[5]]) / 1000f,
            MovementFormat.ReadInt32(piece[fields[6]]),
            MovementFormat.ReadInt32(piece[fields[7]]),
            MovementFormat.ReadInt32(piece[fields[8]])));
        return true;
    }
}
