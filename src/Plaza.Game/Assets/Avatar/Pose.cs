using System.Numerics;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// One body pose: the hips' offset from rest in metres and every joint's Euler angles in degrees.
/// Angle signs follow the engine: a limb hanging down swings forward with a negative X, a knee bends with a
/// positive X, an elbow with a negative X; the right arm lifts sideways with a positive Z, the left with a negative Z.
/// </summary>
public struct Pose
{
    public Vector3 HipsOffset;
    public Vector3 Hips;
    public Vector3 Spine;
    public Vector3 Head;
    public Vector3 ArmL, ArmR;
    public Vector3 ForeL, ForeR;
    public Vector3 HandL, HandR;
    public Vector3 ThighL, ThighR;
    public Vector3 ShinL, ShinR;
    public Vector3 FootL, FootR;

    public static Pose Lerp(in Pose a, in Pose b, float t)
    {
        Pose p = default;
        p.HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
        p.Hips = Vector3.Lerp(a.Hips, b.Hips, t);
        LerpUpper(a, b, t, ref p);
        LerpLower(a, b, t, ref p);
        return p;
    }

    /// <summary>Blends the upper body of <paramref name="b"/> over <paramref name="a"/>, keeping a's hips and legs.</summary>
    public static Pose LerpUpperBody(in Pose a, in Pose b, float t)
    {
        Pose p = a;
        LerpUpper(a, b, t, ref p);
        return p;
    }

    private static void LerpUpper(in Pose a, in Pose b, float t, ref Pose p)
    {
        p.Spine = Vector3.Lerp(a.Spine, b.Spine, t);
        p.Head = Vector3.Lerp(a.Head, b.Head, t);
        p.ArmL = Vector3.Lerp(a.ArmL, b.ArmL, t);
        p.ArmR = Vector3.Lerp(a.ArmR, b.ArmR, t);
        p.ForeL = Vector3.Lerp(a.ForeL, b.ForeL, t);
        p.ForeR = Vector3.Lerp(a.ForeR, b.ForeR, t);
        p.HandL = Vector3.Lerp(a.HandL, b.HandL, t);
        p.HandR = Vector3.Lerp(a.HandR, b.HandR, t);
    }

    private static void LerpLower(in Pose a, in Pose b, float t, ref Pose p)
    {
        p.ThighL = Vector3.Lerp(a.ThighL, b.ThighL, t);
        p.ThighR = Vector3.Lerp(a.ThighR, b.ThighR, t);
        p.ShinL = Vector3.Lerp(a.ShinL, b.ShinL, t);
        p.ShinR = Vector3.Lerp(a.ShinR, b.ShinR, t);
        p.FootL = Vector3.Lerp(a.FootL, b.FootL, t);
        p.FootR = Vector3.Lerp(a.FootR, b.FootR, t);
    }
}
