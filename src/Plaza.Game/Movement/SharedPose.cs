using System.Numerics;

namespace Plaza.Game.Movement;

/// <summary>
/// The local avatar's position and heading, published by the frame loop once a frame and read whole by the
/// movement thread, so that a record never mixes two frames. A sequence lock: publishing allocates nothing.
/// </summary>
public sealed class SharedPose
{
    private int sequence;
    private float x, y, z, heading;

    /// <summary>Publishes a pose. Only one thread writes.</summary>
    public void Write(Vector3 position, float headingDegrees)
    {
        Interlocked.Increment(ref sequence);
        Volatile.Write(ref x, position.X);
        Volatile.Write(ref y, position.Y);
        Volatile.Write(ref z, position.Z);
        Volatile.Write(ref heading, headingDegrees);
        Interlocked.Increment(ref sequence);
    }

    public (Vector3 Position, float Heading) Read()
    {
        var spin = new SpinWait();
        while (true)
        {
            int before = Volatile.Read(ref sequence);
            if ((before & 1) == 0)
            {
                var position = new Vector3(Volatile.Read(ref x), Volatile.Read(ref y), Volatile.Read(ref z));
                float h = Volatile.Read(ref heading);
                if (Volatile.Read(ref sequence) == before) return (position, h);
            }
            spin.SpinOnce();
        }
    }
}
