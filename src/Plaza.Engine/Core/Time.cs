namespace Plaza.Engine.Core;

/// <summary>The loop's clock, as components read it during a frame.</summary>
public sealed class Time
{
    /// <summary>Longest frame the game logic is shown, so a stall does not fling bodies across the map.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float frameDelta;

    /// <summary>Duration of the current frame in seconds; the fixed step inside <see cref="Component.FixedUpdate"/>.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime => frameDelta;

    /// <summary>Duration of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Seconds of game time since the loop started.</summary>
    public double TimeAsDouble { get; private set; }

    public float TimeSeconds => (float)TimeAsDouble;

    /// <summary>Seconds since the current scene was loaded.</summary>
    public float TimeSinceLevelLoad => (float)(TimeAsDouble - levelLoadedAt);

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    private double levelLoadedAt;

    internal void BeginFrame(float delta)
    {
        frameDelta = Math.Clamp(delta, 0f, MaximumDeltaTime);
        TimeAsDouble += frameDelta;
        FrameCount++;
    }

    internal void MarkLevelLoaded() => levelLoadedAt = TimeAsDouble;

    /// <summary>The UTC clock in 100-nanosecond ticks, the unit of the threads' heartbeats. Always the real clock.</summary>
    public static long UtcTicks => DateTime.UtcNow.Ticks;
}
