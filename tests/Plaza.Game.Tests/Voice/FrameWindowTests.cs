using Plaza.Game.Voice;

namespace Plaza.Game.Tests.Voice;

/// <summary>
/// The frame window as a table: frames arrive at given times (ms), the stream is read at given times, and what it
/// gives is written as P7 (play frame 7), R7 (frame 7 from the FEC copy in frame 8) and C7 (conceal frame 7).
/// </summary>
public sealed class FrameWindowTests
{
    [Theory]
    // In order: each frame plays as it comes.
    [InlineData("in order", "0@0 1@0 2@0 3@60 4@60 5@60", "100", "P0 P1 P2 P3 P4 P5")]
    // A datagram overtaken by the next within the hold plays in its place, in order.
    [InlineData("late but in the window", "0@0 1@0 2@0 6@60 7@60 8@60 3@90 4@90 5@90", "60 90", "P0 P1 P2 P3 P4 P5 P6 P7 P8")]
    // The same with one frame: it waits the hold for frame 3 and gets it.
    [InlineData("one frame late", "0@0 1@0 2@0 4@60 3@100", "60 100", "P0 P1 P2 P3 P4")]
    // Duplicates and copies of frames already here or played: once.
    [InlineData("duplicates once", "0@0 1@0 2@0 1@10 2@10 2@20 3@60 3@60", "100", "P0 P1 P2 P3")]
    // A frame that comes after its gap was bridged is too late: dropped.
    [InlineData("too late dropped", "0@0 1@0 2@0 4@60 3@200", "130 200", "P0 P1 P2 R3 P4")]
    // A gap of one frame that does not come: FEC from the frame after; of three: two concealed, then FEC.
    [InlineData("one lost", "0@0 1@0 2@0 4@60 5@60", "130", "P0 P1 P2 R3 P4 P5")]
    [InlineData("a datagram lost", "0@0 1@0 2@0 6@120 7@120 8@120", "200", "P0 P1 P2 C3 C4 R5 P6 P7 P8")]
    // The next datagram behind the gap too: no wait for the hold.
    [InlineData("given up at once", "0@0 1@0 2@0 6@60 7@60 8@60 9@61 10@61", "61", "P0 P1 P2 C3 C4 R5 P6 P7 P8 P9 P10")]
    // The copy of a lost datagram's later frames comes before the next one: FEC for the first, the rest whole.
    [InlineData("a copy fills a lost datagram", "0@0 1@0 2@0 4@120 5@120 6@120 7@120 8@120", "120", "P0 P1 P2 R3 P4 P5 P6 P7 P8")]
    // A gap too long to bridge starts afresh; a stream far ahead or far behind begins anew at once.
    [InlineData("long gap", "0@0 1@0 2@0 9@200 10@200", "300", "P0 P1 P2 P9 P10")]
    [InlineData("new stream behind", "500@0 501@0 502@0 0@60 1@60 2@60", "60", "P500 P501 P502 P0 P1 P2")]
    [InlineData("far ahead", "0@0 1@0 2@0 40@60 41@60", "60", "P0 P1 P2 P40 P41")]
    // The sequence wraps at 16 bits.
    [InlineData("wrap", "65534@0 65535@0 0@0 1@60", "60", "P65534 P65535 P0 P1")]
    public void Frames_play_in_sequence_order_once_and_gaps_are_bridged_after_the_hold(string name, string arrivals, string reads, string expected)
    {
        var window = new FrameWindow();
        var events = arrivals.Split(' ').Select(a => a.Split('@')).Select(a => (at: double.Parse(a[1]) / 1000, seq: ushort.Parse(a[0]), read: false))
            .Concat(reads.Split(' ').Select(r => (at: double.Parse(r) / 1000, seq: (ushort)0, read: true)))
            .OrderBy(e => e.at).ThenBy(e => e.read).ToList();
        var steps = new List<string>();
        foreach ((double at, ushort seq, bool read) in events)
        {
            if (!read)
            {
                // Each frame's bytes name it, so the test sees which frame a step decodes.
                window.Add(seq, BitConverter.GetBytes(seq), at);
            }
            // The voice thread reads after every datagram and every turn.
            while (window.Next(at, out FrameStep step, out ReadOnlySpan<byte> frame))
            {
                ushort of = step == FrameStep.Conceal ? (ushort)0 : BitConverter.ToUInt16(frame);
                steps.Add(step switch
                {
                    FrameStep.Play => "P" + of,
                    FrameStep.Recover => "R" + (ushort)(of - 1),
                    _ => "C",
                });
            }
        }
        // Concealed frames carry no bytes: number them from the step before.
        for (int i = 0; i < steps.Count; i++)
            if (steps[i] == "C") steps[i] = "C" + (ushort)(ushort.Parse(steps[i - 1][1..]) + 1);
        Assert.True(expected == string.Join(" ", steps), name + ": " + string.Join(" ", steps));
        Assert.Equal(0, window.Held);
    }
}
