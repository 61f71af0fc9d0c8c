using Plaza.Protocol.Movement;

namespace Plaza.Game.Movement;

/// <summary>
/// The size of reply the movement client asks the relay for (<see cref="ReplyAsk"/>), from what arrives. Replies
/// that stop for <see cref="Silence"/> while records go out (a path that drops large datagrams, ICMP and all) make
/// it ask for <see cref="Small"/>-byte replies. A share of records left unanswered, second after second, makes it
/// try replies 30% smaller; if the share then falls by half, the loss was the pipe's width and the smaller size
/// stays, else it was plain loss and the size goes back (and is not tried again for a while). A narrow pipe shows
/// before it drops anything: its buffer fills, and even the quickest reply of a window comes <see cref="Queued"/>
/// later than the path's own round trip (the least of the last windows), so such a window counts as lossy too.
/// A full pipe carries its width, so the size then asked for is at most 80% of the bytes that came per record,
/// which drains the queue; a try that leaves it no shorter goes back. After a quiet spell it asks for 50% more, up to the relay's own
/// size, and falls back to where it was if that brings the loss, the queue or the silence back (the queue at once,
/// before voice behind it waits long), waiting twice as long before the next try. Fed with the ticks of the
/// caller's clock by one movement thread at a time; kept by the movement client across its threads.
/// </summary>
public sealed class ReplySizing
{
    /// <summary>Bytes of reply that any IPv4 path carries whole: 576 less the IP and UDP headers.</summary>
    public const int Small = 548;

    /// <summary>Past this, the relay's own size is asked for (no ask at all).</summary>
    public const int Full = 1200;

    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(1);

    /// <summary>Share of records unanswered over a window that counts as loss.</summary>
    public const double Lossy = 0.08;

    /// <summary>Share that counts as quiet, for growing back.</summary>
    public const double Quiet = 0.02;

    /// <summary>
    /// A window whose quickest reply took this much longer than the path's own round trip: a queue at a narrow
    /// pipe, which delays voice behind the replies as much.
    /// </summary>
    public static readonly TimeSpan Queued = TimeSpan.FromMilliseconds(50);

    /// <summary>Windows whose quickest round trips give the path's own: a slower route is learnt within this.</summary>
    private const int PathWindows = 30;

    /// <summary>Replies in a row that came queued while a larger size is tried: a queue, not one late datagram.</summary>
    private const int QueuedInRow = 3;

    private const double Shrink = 0.7;

    /// <summary>Share of a full pipe's width that replies are given, so that its queue drains.</summary>
    private const double Drain = 0.8;
    private const double Grow = 1.5;
    private const int LeastRecords = 10;

    private static readonly long FirstWait = TimeSpan.FromSeconds(20).Ticks;
    private static readonly long LongestWait = TimeSpan.FromMinutes(5).Ticks;

    private enum Phase { Steady, Trying, Growing }

    private Phase phase;
    private int asked;
    private int before;
    private double lossBefore;
    private long phaseEnds;
    private long growAt = long.MinValue;
    private long growWait = FirstWait;
    private long shrinkWait = FirstWait;
    private long shrinkAt = long.MinValue;

    private long lastReply = long.MinValue;
    private long lastChange = long.MinValue;
    private long windowStart = long.MinValue;
    private int sent, answered, lossyWindows, largest;
    private double phaseLoss;
    private int phaseWindows;
    private long queueBefore;
    private long bytesAnswered;

    // The quickest round trip of this window, and those of the windows before it (a ring).
    private long quickest = long.MaxValue;
    private readonly long[] pathQuickest = new long[PathWindows];
    private int pathCount, pathNext, queuedInRow;
    private long path = long.MaxValue;

    /// <summary>The bytes to ask for; 0 for the relay's own size.</summary>
    public int Asked => Volatile.Read(ref asked);

    /// <summary>A record went out at <paramref name="now"/>.</summary>
    public void Sent(long now)
    {
        if (windowStart == long.MinValue)
        {
            windowStart = now;
            lastReply = now;
            lastChange = now;
        }
        sent++;
        if (now - Math.Max(lastReply, lastChange) > Silence.Ticks) Silent(now);
        if (now - windowStart >= Window.Ticks) EndWindow(now);
    }

    /// <summary>
    /// A reply of <paramref name="bytes"/> answered a record of this thread, <paramref name="roundTrip"/> ticks after
    /// that record went out (negative when not known).
    /// </summary>
    public void Answered(long now, int bytes, long roundTrip = -1)
    {
        lastReply = now;
        answered++;
        largest = Math.Max(largest, bytes);
        bytesAnswered += bytes;
        if (roundTrip < 0) return;
        quickest = Math.Min(quickest, roundTrip);
        // While a larger size is tried, a few queued replies in a row end the try before voice waits behind them.
        queuedInRow = pathCount > 0 && roundTrip - path > Queued.Ticks ? queuedInRow + 1 : 0;
        if (phase == Phase.Growing && queuedInRow >= QueuedInRow) Fail(now);
    }

    /// <summary>Nothing came back for a while: a smaller size, or the size before a try that went silent.</summary>
    private void Silent(long now)
    {
        if (phase == Phase.Growing)
        {
            Fail(now);
            return;
        }
        if (asked is 0 or > Small) Set(Small, now);
        else if (asked > ReplyAsk.Least) Set(ReplyAsk.Least, now);
        else lastChange = now;
        phase = Phase.Steady;
        growAt = now + growWait;
    }

    private void EndWindow(long now)
    {
        double loss = sent < LeastRecords ? 0 : 1 - Math.Min(1.0, answered / (double)sent);
        int seen = largest;
        long queue = Queue();
        bool queued = queue > Queued.Ticks;
        double carried = sent == 0 ? 0 : bytesAnswered / (double)sent;
        sent = answered = largest = 0;
        bytesAnswered = 0;
        windowStart = now;
        switch (phase)
        {
            case Phase.Steady:
                lossyWindows = loss >= Lossy || queued ? lossyWindows + 1 : 0;
                if (lossyWindows >= 2 && now >= shrinkAt && seen > ReplyAsk.Least)
                {
                    // Smaller replies; the window in which the change reaches the relay is not judged.
                    lossBefore = loss;
                    queueBefore = queued ? queue : 0;
                    before = asked;
                    int size = (int)((asked == 0 ? seen : Math.Min(asked, seen)) * Shrink);
                    if (queued) size = Math.Min(size, (int)(carried * Drain));
                    Set(Math.Max(ReplyAsk.Least, size), now);
                    Enter(Phase.Trying, now);
                }
                else if (asked != 0 && loss < Quiet && !queued && now >= growAt)
                {
                    before = asked;
                    int next = (int)(asked * Grow);
                    Set(next >= Full ? 0 : next, now);
                    Enter(Phase.Growing, now);
                }
                break;
            case Phase.Trying:
                if (!Judged(loss, now)) return;
                // The pipe's width when what made the try is cured: the loss halved, the queue shorter.
                if ((lossBefore < Lossy || phaseLoss <= lossBefore / 2) && !(queueBefore > 0 && queue >= queueBefore))
                {
                    // The pipe's width: the size stays; further loss may try smaller still.
                    shrinkWait = FirstWait;
                    growAt = now + growWait;
                }
                else
                {
                    Set(before, now);
                    shrinkAt = now + shrinkWait;
                    shrinkWait = Math.Min(LongestWait, shrinkWait * 2);
                }
                phase = Phase.Steady;
                lossyWindows = 0;
                break;
            case Phase.Growing:
                // A queue says at once that the larger size does not fit; loss is judged after the change's window.
                if (queued)
                {
                    Fail(now);
                    return;
                }
                if (!Judged(loss, now)) return;
                if (phaseLoss >= Lossy)
                {
                    Fail(now);
                    return;
                }
                growWait = FirstWait;
                growAt = now + growWait;
                phase = Phase.Steady;
                break;
        }
    }

    /// <summary>
    /// How much later than the path's own round trip (the quickest of the windows before) the window's quickest
    /// reply came, in ticks: the queue ahead of the replies; 0 when not known. The window then joins the others.
    /// </summary>
    private long Queue()
    {
        if (quickest == long.MaxValue) return 0;
        long queue = pathCount > 0 ? Math.Max(0, quickest - path) : 0;
        pathQuickest[pathNext] = quickest;
        pathNext = (pathNext + 1) % PathWindows;
        pathCount = Math.Min(PathWindows, pathCount + 1);
        quickest = long.MaxValue;
        path = long.MaxValue;
        for (int i = 0; i < pathCount; i++) path = Math.Min(path, pathQuickest[i]);
        return queue;
    }

    /// <summary>Sums the loss of the windows after the first of a phase; true once its time is up.</summary>
    private bool Judged(double loss, long now)
    {
        if (phaseWindows++ > 0) phaseLoss += loss;
        if (now < phaseEnds) return false;
        phaseLoss /= Math.Max(1, phaseWindows - 1);
        return true;
    }

    private void Fail(long now)
    {
        Set(before, now);
        growWait = Math.Min(LongestWait, growWait * 2);
        growAt = now + growWait;
        phase = Phase.Steady;
        lossyWindows = 0;
    }

    private void Enter(Phase next, long now)
    {
        phase = next;
        phaseEnds = now + 2 * Window.Ticks;
        phaseLoss = 0;
        phaseWindows = 0;
    }

    private void Set(int bytes, long now)
    {
        Volatile.Write(ref asked, bytes);
        lastChange = now;
    }
}
