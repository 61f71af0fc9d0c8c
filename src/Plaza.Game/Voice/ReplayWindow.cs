namespace Plaza.Game.Voice;

/// <summary>
/// Which compact pieces of one talker have come lately, by the sequence number of their first frame: a piece seen
/// before (a link or a relay that duplicates) or older than <see cref="Window"/> frames behind the newest is not
/// taken again, so neither piles up delay. A piece far behind starts the window afresh: the talker's client has
/// started over from sequence 0.
/// </summary>
public sealed class ReplayWindow
{
    /// <summary>Frames behind the newest that are still taken once: 1.28 s of 20 ms frames.</summary>
    public const int Window = 64;

    /// <summary>Frames behind the newest past which a piece is taken as the start of a new stream: 20 s.</summary>
    public const int Restart = 1000;

    private ushort newest;
    private ulong seen;
    private bool started;

    /// <summary>What became of one piece.</summary>
    public enum Verdict
    {
        New,
        Duplicate,
        Stale,
        Restarted,
    }

    /// <summary>Notes the piece whose first frame is <paramref name="sequence"/> and says whether to take it.</summary>
    public Verdict Note(ushort sequence)
    {
        int behind = (short)(ushort)(newest - sequence);
        if (!started || behind < -Restart || behind > Restart)
        {
            Verdict verdict = started ? Verdict.Restarted : Verdict.New;
            started = true;
            newest = sequence;
            seen = 1;
            return verdict;
        }
        if (behind < 0)
        {
            seen = -behind >= Window ? 1 : (seen << -behind) | 1;
            newest = sequence;
            return Verdict.New;
        }
        if (behind >= Window) return Verdict.Stale;
        ulong bit = 1UL << behind;
        if ((seen & bit) != 0) return Verdict.Duplicate;
        seen |= bit;
        return Verdict.New;
    }
}
