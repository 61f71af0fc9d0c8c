using System.Numerics;
using Plaza.Engine.Core;

namespace Plaza.Game.World;

/// <summary>
/// Carries its node back and forth between two local positions in the physics steps, easing in and out and
/// waiting at each end, so an avatar can step on and off while it stands still.
/// </summary>
public sealed class MovingPlatform : Component
{
    public Vector3 from;
    public Vector3 to;

    /// <summary>Seconds for one crossing.</summary>
    public float travel = 4f;

    /// <summary>Seconds spent at each end.</summary>
    public float pause = 3f;

    private float clock;

    public override void Start() => Node.LocalPosition = from;

    public override void FixedUpdate()
    {
        clock = (clock + Time.DeltaTime) % (2f * (travel + pause));
        Node.LocalPosition = Vector3.Lerp(from, to, Progress(clock));
    }

    /// <summary>0 at <see cref="from"/>, 1 at <see cref="to"/>, at <paramref name="t"/> seconds into a round trip.</summary>
    public float Progress(float t)
    {
        float leg = travel + pause;
        t %= 2f * leg;
        float there = t < leg ? 0f : 1f;
        float u = Math.Clamp(((t % leg) - pause) / travel, 0f, 1f);
        float eased = u * u * (3f - 2f * u);
        return there == 0f ? eased : 1f - eased;
    }
}
