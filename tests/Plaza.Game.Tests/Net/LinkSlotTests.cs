/*
 * Checks that a LinkSlot hands a whole frame from one thread to another. A task keeps replacing
 * slot.Frame with frames built from one counter, while the test thread reads 200,000 times and
 * compares each frame's fields with one another.
 */
using System.Numerics;
using Plaza.Game.Net;

namespace Plaza.Game.Tests.Net;

public sealed class LinkSlotTests
{
    [Fact]
    public async Task A_link_thread_reads_each_frame_whole_while_the_frame_loop_publishes()
    {
        var slot = new LinkSlot();
        Assert.Same(LinkFrame.None, slot.Frame);
        using var stop = new CancellationTokenSource();
        var frameLoop = Task.Run(() =>
        {
            for (int i = 1; !stop.IsCancellationRequested; i++) slot.Frame = new LinkFrame(i, i, "relay", new Vector3(i, i, i), i, i, i, "t" + i);
        });
        for (int n = 0; n < 200_000; n++)
        {
            // The checks need this single read: fetching slot.Frame again for each could compare
            // two different frames.
            LinkFrame f = slot.Frame;
            Assert.True(f.Position.X == f.Position.Y && f.Position.Y == f.Position.Z, $"torn read {f.Position}");
            Assert.Equal((f.Position.X, f.Position.X, f.Position.X), (f.Heading, (float)f.Mvt, (float)f.Face));
            Assert.Equal(f.Id, f.Front);
            if (f.Id > 0) Assert.Equal("t" + f.Id, f.Ticket);
        }
        stop.Cancel();
        await frameLoop;
    }
}
