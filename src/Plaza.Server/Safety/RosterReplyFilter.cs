using Plaza.Protocol.Movement;
using Plaza.Server.Relay;

namespace Plaza.Server.Safety;

/// <summary>
/// Takes out of a composed roster reply, in place, the records of players blocked with the reply's recipient and
/// of players whose rules are not known yet (see <see cref="RelaySafety.Holds"/>).
/// </summary>
public static class RosterReplyFilter
{
    /// <summary>
    /// The reply's length once every record blocked with <paramref name="recipient"/> (0: none) or held by
    /// <paramref name="safety"/> is gone.
    /// </summary>
    public static int Drop(Span<byte> reply, int length, long recipient, SafetyRules rules, RelaySafety safety, MovementRoster roster, float clock)
    {
        int echoEnd = reply[..length].IndexOf((byte)'#');
        if (echoEnd < 0) return length;
        int read = echoEnd + 1, write = read;
        while (read < length)
        {
            int end = reply[read..length].IndexOf((byte)'#');
            if (end < 0) break; // the final "*"
            int recordLength = end + 1;
            Span<byte> record = reply.Slice(read, recordLength);
            long id = RosterReplyReader.RecordId(record);
            bool blocked = recipient != 0 && rules.Blocked(recipient, id);
            if (!blocked && !(id > 0 && roster.Find((int)id) is { } entry && safety.Holds(entry, clock)))
            {
                if (write != read) record.CopyTo(reply[write..]);
                write += recordLength;
            }
            read += recordLength;
        }
        int tail = length - read;
        reply.Slice(read, tail).CopyTo(reply[write..]);
        return write + tail;
    }
}
