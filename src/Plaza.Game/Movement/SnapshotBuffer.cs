using System.Numerics;

namespace Plaza.Game.Movement;

/// <summary>
/// A remote player's recent positions, each stamped with the time its record arrived, shown a little in the past:
/// the position at "now − delay" is interpolated between the two records around it, so an avatar moves evenly
/// however unevenly its records come. A stamp is the arrival time drawn toward the steady pace of the records
/// (three tenths of the way from the pace's prediction to the arrival), so that the jitter of one arrival does not
/// become a change of speed.
///
/// The delay follows the arrivals: the pace of the records (their median interval) plus four times the mean
/// deviation of their arrivals from the pace's prediction (about three standard deviations), within
/// <see cref="MinDelay"/> and <see cref="MaxDelay"/>, and it moves at most <see cref="DelaySlew"/> seconds a second,
/// so the avatar never visibly speeds up or stalls when it changes. When the records stop (loss, a gap), the avatar
/// goes on along its last velocity for <see cref="MaxExtrapolation"/> (at most <see cref="MaxCarry"/>), then stands;
/// the same record arriving again a pace later says the player stands there. When records come again, the
/// difference between where the avatar stands and where the records put it fades out with a time constant of
/// <see cref="Settle"/> seconds: the avatar slides back onto the path, it never jumps. Heading, emote, face and the
/// faced id (<see cref="State"/>) come from the same timeline: those of the newest record at or before the time
/// shown, so a body turns and sits where it stands in the records, not where the newest one will put it. Used by
/// one thread (the frame loop); times are in ticks of 100 ns.
/// </summary>
public sealed class SnapshotBuffer
{
    public const double MinDelay = 0.05;
    public const double MaxDelay = 0.30;
    public const double MaxExtrapolation = 0.25;

    /// <summary>The farthest an avatar is carried past its newest record, in units: a run for a quarter second.</summary>
    public const float MaxCarry = 1f;

    /// <summary>Seconds of delay change per second of time: a 10% change of pace at most.</summary>
    public const double DelaySlew = 0.1;

    /// <summary>How far a stamp goes from the pace's prediction toward the record's arrival time.</summary>
    public const double StampGain = 0.3;

    /// <summary>Intervals longer than this are pauses (a player standing, a gap), not the rate of records.</summary>
    public const double LongestInterval = 0.5;

    /// <summary>Time constant, in seconds, of the fade of a correction after the avatar ran past its records.</summary>
    public const double Settle = 0.15;

    public const int Capacity = 64;
    private const int PaceWindow = 16;
    private const double TicksPerSecond = TimeSpan.TicksPerSecond;

    private readonly Vector3[] positions = new Vector3[Capacity];
    private readonly long[] times = new long[Capacity];
    private readonly RecordState[] states = new RecordState[Capacity];
    private RecordState shownState;
    private int first;
    private int count;
    private double pace = 1.0 / 30;
    private double deviation;
    private double delay = 0.1;
    private long lastSampled = long.MinValue;
    private long lastArrival;
    private long newestArrival;
    private readonly long[] paceIntervals = new long[PaceWindow];
    private readonly long[] paceScratch = new long[PaceWindow];
    private int paceNext;
    private int paceCount;
    private Vector3 shown;
    private long shownAt = long.MinValue;
    private Vector3 offset;
    private long offsetAt;

    /// <summary>The delay at which positions are shown now, in seconds.</summary>
    public double Delay => delay;

    /// <summary>The delay the arrivals call for, which <see cref="Delay"/> moves toward.</summary>
    public double TargetDelay => Math.Clamp(pace + 4 * deviation, MinDelay, MaxDelay);

    /// <summary>The pace of the records: the median interval between new positions, in seconds.</summary>
    public double Pace => pace;

    /// <summary>Heading, emote, face and faced id at the time last shown (the first record's until then).</summary>
    public RecordState State => shownState;

    /// <summary>At least one position has arrived.</summary>
    public bool HasPosition => count > 0;

    /// <summary>
    /// A record's position and state, arrived at <paramref name="arrival"/>. The same record again (a reply that
    /// carried no newer record, or a player standing still) adds nothing; neither does a late record that lies back
    /// on the last stretch (its datagram overtaken by the next one's).
    /// </summary>
    public void Add(Vector3 position, long arrival, RecordState state = default)
    {
        if (count == 0)
        {
            Push(position, arrival, state);
            newestArrival = arrival;
            TakePace(arrival, restart: true);
            shown = position;
            shownState = state;
            return;
        }
        int last = Index(count - 1);
        if (arrival < lastArrival) return;
        if (positions[last] == position && states[last] == state)
        {
            // The same record still, a pace after it came: the player stands there. An avatar carried past it
            // comes back.
            if (shownAt > times[last] && arrival - newestArrival > 1.5 * pace * TicksPerSecond)
            {
                Push(position, arrival, state);
                newestArrival = arrival;
                offset = shown - At(shownAt);
                offsetAt = shownAt;
            }
            return;
        }
        if (count >= 2 && Overtaken(positions[Index(count - 2)], positions[last], position)) return;

        long stamp = arrival;
        double since = (arrival - lastArrival) / TicksPerSecond;
        TakePace(arrival, restart: since > LongestInterval);
        if (since <= LongestInterval)
        {
            // Records leave at a steady pace; a lost one leaves a gap of whole intervals.
            int intervals = Math.Max(1, (int)Math.Round(since / pace));
            long predicted = times[last] + (long)(intervals * pace * TicksPerSecond);
            deviation += (Math.Abs(arrival - predicted) / TicksPerSecond - deviation) / 16;
            stamp = predicted + (long)((arrival - predicted) * StampGain);
            stamp = Math.Max(stamp, times[last] + (long)(pace * TicksPerSecond / 4));
        }
        bool past = shownAt > times[last];
        Push(position, stamp, state);
        newestArrival = arrival;
        // Shown past the newest record (carried on, or standing): the new stretch starts where the avatar is.
        if (past)
        {
            offset = shown - At(shownAt);
            offsetAt = shownAt;
        }
    }

    /// <summary>The position to show at <paramref name="now"/>; the first position until the frame loop samples.</summary>
    public Vector3 Sample(long now)
    {
        if (count == 0) return shown;
        if (lastSampled != long.MinValue && now > lastSampled)
        {
            double step = DelaySlew * (now - lastSampled) / TicksPerSecond;
            delay += Math.Clamp(TargetDelay - delay, -step, step);
        }
        lastSampled = now;
        long at = now - (long)(delay * TicksPerSecond);
        if (shownAt != long.MinValue && at < shownAt) at = shownAt;
        shown = At(at);
        if (offset != Vector3.Zero)
        {
            double fade = Math.Exp(-(at - offsetAt) / TicksPerSecond / Settle);
            if (fade < 1e-3) offset = Vector3.Zero;
            else shown += offset * (float)fade;
        }
        shownAt = at;
        shownState = StateAt(at);
        Trim(at);
        return shown;
    }

    /// <summary>The state of the newest record at or before <paramref name="at"/>, else of the first.</summary>
    private RecordState StateAt(long at)
    {
        for (int i = count - 1; i > 0; i--)
        {
            int k = Index(i);
            if (times[k] <= at) return states[k];
        }
        return states[first];
    }

    private Vector3 At(long at)
    {
        int newest = Index(count - 1);
        if (at >= times[newest])
        {
            if (count < 2) return positions[newest];
            int before = Index(count - 2);
            double span = (times[newest] - times[before]) / TicksPerSecond;
            if (span <= 0 || span > LongestInterval) return positions[newest];
            double ahead = Math.Min((at - times[newest]) / TicksPerSecond, MaxExtrapolation);
            Vector3 carried = (positions[newest] - positions[before]) * (float)(ahead / span);
            // A record far from the last (a respawn, a jump after a gap) says nothing of a velocity.
            return carried.LengthSquared() > MaxCarry * MaxCarry ? positions[newest] : positions[newest] + carried;
        }
        for (int i = count - 2; i >= 0; i--)
        {
            int a = Index(i);
            if (times[a] > at) continue;
            int b = Index(i + 1);
            float t = (float)((double)(at - times[a]) / (times[b] - times[a]));
            return Vector3.Lerp(positions[a], positions[b], t);
        }
        return positions[first];
    }

    /// <summary>
    /// The pace of the records: the median of the last intervals since the last pause, which neither a lost
    /// record (a double interval) nor one late arrival moves, smoothed over about eight records.
    /// </summary>
    private void TakePace(long arrival, bool restart)
    {
        if (restart) paceCount = 0;
        else
        {
            paceIntervals[paceNext] = arrival - lastArrival;
            paceNext = (paceNext + 1) % PaceWindow;
            if (paceCount < PaceWindow) paceCount++;
        }
        lastArrival = arrival;
        if (paceCount < 3) return;
        Array.Copy(paceIntervals, paceScratch, PaceWindow);
        Span<long> recent = paceScratch.AsSpan(0, paceCount);
        if (paceCount < PaceWindow)
        {
            for (int i = 0; i < paceCount; i++) recent[i] = paceIntervals[(paceNext - paceCount + i + PaceWindow) % PaceWindow];
        }
        recent.Sort();
        pace += (recent[paceCount / 2] / TicksPerSecond - pace) / 8;
    }

    /// <summary>Keeps two records at or before the time shown (the last velocity), and every later one.</summary>
    private void Trim(long at)
    {
        while (count >= 3 && times[Index(2)] <= at)
        {
            first = (first + 1) % Capacity;
            count--;
        }
    }

    private void Push(Vector3 position, long time, RecordState state)
    {
        if (count == Capacity)
        {
            first = (first + 1) % Capacity;
            count--;
        }
        int i = Index(count);
        positions[i] = position;
        times[i] = time;
        states[i] = state;
        count++;
    }

    private int Index(int i) => (first + i) % Capacity;

    /// <summary>
    /// Whether <paramref name="p"/> lies on the stretch from <paramref name="a"/> to <paramref name="b"/>, short of
    /// <paramref name="b"/>: a record older than the newest, since a walker does not turn back within one record.
    /// </summary>
    private static bool Overtaken(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float length2 = ab.LengthSquared();
        if (length2 < 1e-8f) return false;
        float t = Vector3.Dot(p - a, ab) / length2;
        if (t < 0f || t >= 1f) return false;
        Vector3 off = p - (a + ab * t);
        return off.LengthSquared() < 0.0625f * length2;
    }
}
