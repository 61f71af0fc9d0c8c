using System.Numerics;
using Plaza.Engine.Mathematics;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// Idle, walk and run as one blend. "front" is read in stick units: the local avatar sets the stick length
/// (0 to about 2.2; ground speed is 1.5 × that), a remote avatar sets 40 × its metres per 0.02 s physics step,
/// that is 0.8 × its ground speed, which lands on the same scale within a fifth.
/// </summary>
public static class Gait
{
    /// <summary>Below this the body stands.</summary>
    public const float StandBelow = 0.05f;

    /// <summary>From here the walk is at full swing.</summary>
    public const float FullWalk = 0.55f;

    /// <summary>The run blends in between these two.</summary>
    public const float RunFrom = 1.1f;
    public const float RunTo = 1.8f;

    /// <summary>Ground speed per unit of "front" on the local avatar.</summary>
    public const float MetresPerSecondPerFront = 1.5f;

    public static float WalkWeight(float front) => MathUtil.Clamp01((front - StandBelow) / (FullWalk - StandBelow));

    public static float RunWeight(float front) => MathUtil.Clamp01((front - RunFrom) / (RunTo - RunFrom));

    /// <summary>Full gait cycles (two steps) per second: ground speed over stride length, so the feet do not skate.</summary>
    public static float CyclesPerSecond(float front, float run)
    {
        float speed = MathF.Max(front, 0.35f) * MetresPerSecondPerFront;
        float stride = 1.45f + 0.8f * run;
        return speed / stride;
    }

    /// <summary>The pose at gait phase <paramref name="phase"/> (cycles) with the given walk and run weights.</summary>
    public static Pose Evaluate(float phase, float walk, float run, float time, float seed)
    {
        float a = phase * MathF.Tau;
        float sin = MathF.Sin(a), cos = MathF.Cos(a);
        float swing = walk * (25f + 17f * run);
        float idle = 1f - walk;
        Pose p = default;

        p.ThighL.X = -swing * sin;
        p.ThighR.X = swing * sin;
        float kneeBase = walk * (6f + 14f * run);
        float kneeSwing = walk * (38f + 52f * run);
        p.ShinL.X = kneeBase + kneeSwing * MathF.Max(0f, cos);
        p.ShinR.X = kneeBase + kneeSwing * MathF.Max(0f, -cos);
        // Keep the soles roughly level: the ankle undoes most of the hip and knee.
        p.FootL.X = -(p.ThighL.X + p.ShinL.X) * 0.7f;
        p.FootR.X = -(p.ThighR.X + p.ShinR.X) * 0.7f;

        float armSwing = swing * 0.75f;
        p.ArmL = new Vector3(armSwing * sin, 0f, -6f - idle * MathF.Sin(time * 1.6f + seed));
        p.ArmR = new Vector3(-armSwing * sin, 0f, 6f + idle * MathF.Sin(time * 1.6f + seed));
        float elbow = 8f + walk * (12f + 70f * run);
        p.ForeL.X = -elbow - walk * 10f * MathF.Max(0f, -sin);
        p.ForeR.X = -elbow - walk * 10f * MathF.Max(0f, sin);

        p.HipsOffset.Y = walk * (0.02f + 0.035f * run) * MathF.Cos(2f * a) - 0.015f * walk;
        p.Hips.Y = walk * 7f * sin;
        p.Spine = new Vector3(walk * (3f + 10f * run) + idle * 1.5f * MathF.Sin(time * 1.6f + seed), -p.Hips.Y * 1.6f, 0f);
        // Idle: a slow look around, different on every body.
        p.Head = new Vector3(-p.Spine.X * 0.5f, -(p.Hips.Y + p.Spine.Y) * 0.8f + idle * 12f * MathF.Sin(time * 0.45f + seed * 3f), 0f);
        return p;
    }
}
