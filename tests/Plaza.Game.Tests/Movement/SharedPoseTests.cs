/*
 * One task keeps publishing poses while the test reads 200,000 of them, to prove that a read never
 * mixes two writes.
 */
using System.Numerics;
using Plaza.Game.Movement;

namespace Plaza.Game.Tests.Movement;

public sealed class SharedPoseTests
{
    [Fact]
    public async Task The_position_is_read_whole_while_another_thread_publishes()
    {
        var pose = new SharedPose();
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            // All four numbers of a pose are equal, so any mismatch on the reading side betrays a
            // mix of two writes.
            for (int i = 0; !stop.IsCancellationRequested; i++) pose.Write(new Vector3(i, i, i), i);
        });
        for (int n = 0; n < 200_000; n++)
        {
            var (p, heading) = pose.Read();
            Assert.True(p.X == p.Y && p.Y == p.Z, $"torn read {p}");
            Assert.Equal(p.X, heading);
        }
        stop.Cancel();
        await writer;
    }
}
