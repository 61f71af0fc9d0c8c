using System.Numerics;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Protocol.Movement;

namespace Plaza.Game.Movement;

/// <summary>
/// What one movement thread trades: a record of the local pose for a roster reply. Fresh for every thread, so its
/// sequence number starts at 0 and it accepts its first reply whatever the echo.
/// </summary>
internal sealed class MovementTurns(SharedPose pose, ClientRoster roster, Heartbeat heartbeat) : ILinkClient
{
    private readonly RosterReplyReader reader = new();
    private readonly List<RosterRecord> records = [];
    private int seq;
    private long lastReply = heartbeat.Ticks;

    /// <summary>The UTC ticks of the last reply, or of the thread's start before the first. Read whole from any thread.</summary>
    public long LastReplyTicks => Interlocked.Read(ref lastReply);

    /// <summary>Nothing is sent before the account has its id.</summary>
    public bool Ready => Z.myID >= 1;

    public ReadOnlySpan<byte> Request(Span<byte> buffer)
    {
        (Vector3 position, float heading) = pose.Read();
        var record = new MovementRecord(Z.myID, Z.frontID, position, heading, Z.myMvt, Z.myFace, seq);
        seq++;
        return buffer[..record.Write(buffer)];
    }

    public void Reply(ReadOnlySpan<byte> reply)
    {
        Interlocked.Exchange(ref lastReply, heartbeat.Ticks);
        roster.Merge(reader, reply, records, heartbeat.Ticks, Z.myID);
    }

    /// <summary>A record is made only for a link that is open, so nothing is lost.</summary>
    public void Unlinked()
    {
    }
}
