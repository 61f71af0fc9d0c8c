using Plaza.Game.Voice;
using static Plaza.Game.Voice.ReplayWindow.Verdict;

namespace Plaza.Game.Tests.Voice;

/// <summary>Which pieces of one talker are taken, by the sequence number of their first frame.</summary>
public sealed class ReplayWindowTests
{
    public static TheoryData<ushort[], ReplayWindow.Verdict[]> Streams => new()
    {
        // In order, then each again: every repeat is refused.
        { [0, 3, 6, 0, 3, 6], [New, New, New, Duplicate, Duplicate, Duplicate] },
        // Late but within 64 frames: taken once (the queue may still place it), refused the second time.
        { [0, 6, 3, 3], [New, New, New, Duplicate] },
        // More than 64 frames behind the newest: stale, never taken.
        { [0, 100, 30, 36, 37, 40], [New, New, Stale, Stale, New, New] },
        // Across the 16-bit wrap, as one stream.
        { [65533, 0, 65533, 3], [New, New, Duplicate, New] },
        // A talker that started over from 0 far ahead in its stream: a fresh window, and its pieces are taken.
        { [40000, 40003, 0, 3, 0], [New, New, Restarted, New, Duplicate] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Repeats_and_stale_pieces_are_refused_and_a_restarted_stream_is_taken(ushort[] sequences, ReplayWindow.Verdict[] verdicts)
    {
        var window = new ReplayWindow();
        Assert.Equal(verdicts, sequences.Select(window.Note).ToArray());
    }
}
