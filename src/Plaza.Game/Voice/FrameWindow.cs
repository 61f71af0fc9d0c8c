namespace Plaza.Game.Voice;

/// <summary>
/// One talker's Opus frames put back in sequence order before they are decoded. A frame that comes ahead of a gap
/// waits up to <see cref="Hold"/> seconds, or until <see cref="ReleaseAhead"/> frames wait behind the gap (the next
/// datagram has come too), for the missing ones to arrive late; then the gap is bridged: its last frame from the FEC
/// copy inside the frame after it, the ones before by concealment, and a gap longer than <see cref="MaxBridge"/>
/// frames starts afresh. A frame already played or bridged (a duplicate, a copy, one too late) is dropped. A frame
/// far ahead, or far behind (the talker began a new stream), starts the stream anew at it.
/// Times are seconds on the caller's clock; used by one thread.
/// </summary>
public sealed class FrameWindow
{
    /// <summary>Frames held at most; a power of two, as the slots are indexed by sequence.</summary>
    public const int Capacity = 16;

    /// <summary>60 ms: a datagram of three frames overtaken by the next one on a jittery link comes within it.</summary>
    public const double Hold = 0.06;

    /// <summary>Past a whole datagram of three frames waiting behind a gap, the gap's frames are not coming.</summary>
    public const int ReleaseAhead = 4;

    /// <summary>100 ms: past that concealment only drones; silence, faded by the playback queue, is kinder.</summary>
    public const int MaxBridge = 5;

    /// <summary>A frame this far behind is no late one: the talker's stream began again (a new link).</summary>
    public const int RestartBehind = 64;

    private readonly byte[][] data = new byte[Capacity][];
    private readonly int[] lengths = new int[Capacity];
    private readonly double[] arrivals = new double[Capacity];
    private readonly bool[] present = new bool[Capacity];
    private ushort expected;
    private bool started;
    private int held;

    public FrameWindow()
    {
        for (int i = 0; i < Capacity; i++) data[i] = new byte[byte.MaxValue];
    }

    /// <summary>Frames dropped: already played or bridged, or held twice.</summary>
    public long Dropped { get; private set; }

    /// <summary>Frames waiting.</summary>
    public int Held => held;

    /// <summary>
    /// Whether taking frame <paramref name="sequence"/> would start the stream anew while frames are held: those would
    /// be lost, so the caller plays them first (<see cref="Next"/> at an infinite time gives up on every gap).
    /// </summary>
    public bool Overtakes(ushort sequence) => started && held > 0 && (short)(ushort)(sequence - expected) >= Capacity;

    /// <summary>Takes frame <paramref name="sequence"/> that came at <paramref name="now"/>; false when it is dropped.</summary>
    public bool Add(ushort sequence, ReadOnlySpan<byte> frame, double now)
    {
        if (frame.IsEmpty || frame.Length > byte.MaxValue) return false;
        int ahead = started ? (short)(ushort)(sequence - expected) : 0;
        if (ahead < -RestartBehind || ahead >= Capacity) ahead = Restart(sequence);
        else if (!started)
        {
            expected = sequence;
            started = true;
        }
        int slot = sequence & (Capacity - 1);
        if (ahead < 0 || present[slot])
        {
            Dropped++;
            return false;
        }
        frame.CopyTo(data[slot]);
        lengths[slot] = frame.Length;
        arrivals[slot] = now;
        present[slot] = true;
        held++;
        return true;
    }

    /// <summary>
    /// The next step of the stream at <paramref name="now"/>, or false when the next frame is neither here nor given up
    /// on. <paramref name="frame"/> is the frame to decode: the one of the step's sequence, or for
    /// <see cref="FrameStep.Recover"/> the one after it, whose FEC copy holds it; empty for <see cref="FrameStep.Conceal"/>.
    /// It stays valid until the next call that changes the window.
    /// </summary>
    public bool Next(double now, out FrameStep step, out ReadOnlySpan<byte> frame)
    {
        step = FrameStep.Play;
        frame = default;
        if (held == 0) return false;
        int slot = expected & (Capacity - 1);
        if (present[slot])
        {
            frame = Take(slot);
            expected++;
            return true;
        }
        int gap = 1;
        while (!present[(expected + gap) & (Capacity - 1)]) gap++;
        int after = (expected + gap) & (Capacity - 1);
        if (held < ReleaseAhead && now - arrivals[after] < Hold) return false;
        if (gap > MaxBridge)
        {
            // Too long to bridge: the stream goes on from the frame after the gap.
            expected = (ushort)(expected + gap);
            frame = Take(after);
            expected++;
            return true;
        }
        if (gap == 1)
        {
            step = FrameStep.Recover;
            frame = data[after].AsSpan(0, lengths[after]);
        }
        else step = FrameStep.Conceal;
        expected++;
        return true;
    }

    private ReadOnlySpan<byte> Take(int slot)
    {
        present[slot] = false;
        held--;
        return data[slot].AsSpan(0, lengths[slot]);
    }

    private int Restart(ushort sequence)
    {
        Dropped += held;
        Array.Clear(present);
        held = 0;
        expected = sequence;
        started = true;
        return 0;
    }
}

/// <summary>What a <see cref="FrameWindow"/> gives next: a frame to play, a lost one from the FEC copy in the next, or one to conceal.</summary>
public enum FrameStep
{
    Play,
    Recover,
    Conceal,
}
