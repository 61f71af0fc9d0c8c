using System.Numerics;

namespace Plaza.Game.State;

/// <summary>
/// A vector written by one thread and read whole by others: a reader never combines halves of two writes.
/// A sequence lock, so publishing every frame allocates nothing.
/// </summary>
public sealed class SharedVector3
{
    private int sequence;
    private float x, y, z;

    public SharedVector3(Vector3 initial) => (x, y, z) = (initial.X, initial.Y, initial.Z);

    /// <summary>Publishes a value. Only one thread writes.</summary>
    public void Write(Vector3 v)
    {
        Interlocked.Increment(ref sequence);
        Volatile.Write(ref x, v.X);
        Volatile.Write(ref y, v.Y);
        Volatile.Write(ref z, v.Z);
        Interlocked.Increment(ref sequence);
    }

    public Vector3 Read()
    {
        var spin = new SpinWait();
        while (true)
        {
            int before = Volatile.Read(ref sequence);
            if ((before & 1) == 0)
            {
                var v = new Vector3(Volatile.Read(ref x), Volatile.Read(ref y), Volatile.Read(ref z));
                if (Volatile.Read(ref sequence) == before) return v;
            }
            spin.SpinOnce();
        }
    }
}
