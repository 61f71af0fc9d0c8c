namespace Plaza.Game.Net;

/// <summary>
/// The UTC clock in ticks that a component's frame loop writes every frame, so that its link threads know it is
/// alive. Read and written whole.
/// </summary>
public sealed class Heartbeat
{
    private long ticks;

    public long Ticks
    {
        get => Interlocked.Read(ref ticks);
        set => Interlocked.Exchange(ref ticks, value);
    }
}
