using Plaza.Game.Net;
using Plaza.Protocol.Movement;

namespace Plaza.Game.Movement;

/// <summary>
/// What one movement thread trades: a record of the local pose for a roster reply. Fresh for every thread, so its
/// sequence number starts at 0 and it accepts its first reply whatever the echo. Each record asks for the reply
/// size that <paramref name="sizing"/> finds the path carries, told of each reply's round trip: the echo names the
/// record it answers. What a record says comes from the frame that the frame loop published last in
/// <paramref name="slot"/>.
/// </summary>
internal sealed class MovementTurns(LinkSlot slot, ClientRoster roster, TimeProvider clock, MovementToken token,
    ReplySizing sizing) : ILinkClient
{
    private readonly Heartbeat heartbeat = slot.Heartbeat;
    private readonly RosterReplyReader reader = new();
    private string? published;
    private readonly List<RosterRecord> records = [];
    // When each of the last records went out, by sequence number; older echoes give no round trip.
    private readonly long[] sentAt = new long[SentKept];
    private const int SentKept = 128;
    private int seq;
    private long lastReply = slot.Heartbeat.Ticks;

    /// <summary>The UTC ticks of the last reply, or of the thread's start before the first. Read whole from any thread.</summary>
    public long LastReplyTicks => Interlocked.Read(ref lastReply);

    /// <summary>Nothing is sent before the account has its id.</summary>
    public bool Ready => slot.Frame.Id >= 1;

    public ReadOnlySpan<byte> Request(Span<byte> buffer)
    {
        LinkFrame frame = slot.Frame;
        var record = new MovementRecord(frame.Id, frame.Front, frame.Position, frame.Heading, frame.Mvt, frame.Face, seq);
        seq++;
        long now = clock.GetUtcNow().UtcTicks;
        sentAt[(seq - 1) % SentKept] = now;
        sizing.Sent(now);
        // The ticket for this account and this relay, and the relay's token of this address, after the "**".
        return buffer[..record.Write(buffer, frame.Ticket, reader.Token, sizing.Asked)];
    }

    /// <summary>Takes a reply; its records are stamped with the time it arrived, the remote avatars' timeline.</summary>
    public void Reply(ReadOnlySpan<byte> reply)
    {
        Interlocked.Exchange(ref lastReply, heartbeat.Ticks);
        int echo = reader.HighestEcho;
        long now = clock.GetUtcNow().UtcTicks;
        roster.Merge(reader, reply, records, heartbeat.Ticks, slot.Frame.Id, now, lastSent: seq - 1);
        // Only a reply to a record of this thread, not a late or forged one, says that replies come through.
        int answered = reader.HighestEcho;
        if (answered != echo) sizing.Answered(now, reply.Length, seq - 1 - answered < SentKept ? now - sentAt[answered % SentKept] : -1);
        // The reader keeps one string per token it has seen, so a token that stays costs a comparison.
        if (!ReferenceEquals(reader.Token, published))
        {
            published = reader.Token;
            token.Publish(published);
        }
    }

    /// <summary>A record is made only for a link that is open, so nothing is lost.</summary>
    public void Unlinked()
    {
    }
}
