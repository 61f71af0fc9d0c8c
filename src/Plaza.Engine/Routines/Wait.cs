namespace Plaza.Engine.Routines;

/// <summary>
/// Yielded by a routine to pause for game time. The clock starts when it is yielded,
/// so one instance can be kept and yielded again and again.
/// </summary>
public sealed class Wait(float seconds)
{
    public float Seconds { get; } = seconds;
}
