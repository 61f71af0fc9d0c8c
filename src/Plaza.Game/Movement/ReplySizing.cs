using Plaza.Protocol.Movement;

namespace Plaza.Game.Movement;

/// <summary>
/// The size of reply the movement client asks the relay for (<see cref="ReplyAsk"/>), from what arrives. Replies
/// that stop for <see cref="Silence"/> while records go out (a path that drops large datagrams, ICMP and all) make
/// it ask for <see cref="Small"/>-byte replies. A share of records left unanswered, second after second, makes it
/// try replies 30% smaller; if the share then falls by half, the loss was the pipe's width and the smaller size
/// stays, else it was plain loss and the size goes back (and is not tried again for a while). After a quiet spell
/// it asks for 50% more, up to the relay's own size, and falls back to where it was if that brings the loss or
/// the silence back, waiting twice as long before the next try. Fed with the ticks of the caller's clock by one
/// movement thread at a time; kept by the movement client across its threads.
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

    private const double Shrink = 0.7;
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

    /// <summary>A reply of <paramref name="bytes"/> answered a record of this thread.</summary>
    public void Answered(long now, int bytes)
    {
        lastReply = now;
        answered++;
        largest = Math.Max(largest, bytes);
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
        sent = answered = largest = 0;
        windowStart = now;
        switch (phase)
        {
            case Phase.Steady:
                lossyWindows = loss >= Lossy ? lossyWindows + 1 : 0;
                if (lossyWindows >= 2 && now >= shrinkAt && seen > ReplyAsk.Least)
                {
                    // Smaller replies; the window in which the change reaches the relay is not judged.
                    lossBefore = loss;
                    before = asked;
                    Set(Math.Max(ReplyAsk.Least, (int)((asked == 0 ? seen : Math.Min(asked, seen)) * Shrink)), now);
                    Enter(Phase.Trying, now);
                }
                else if (asked != 0 && loss < Quiet && now >= growAt)
                {
                    before = asked;
                    int next = (int)(asked * Grow);
                    Set(next >= Full ? 0 : next, now);
                    Enter(Phase.Growing, now);
                }
                break;
            case Phase.Trying:
                if (!Judged(loss, now)) return;
                if (phaseLoss <= lossBefore / 2)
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
