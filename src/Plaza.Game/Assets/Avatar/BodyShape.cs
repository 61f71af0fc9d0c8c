using System.Numerics;

namespace Plaza.Game.Assets.Avatar;

/// <summary>Proportions of a body, in metres from its feet; the joints sit where the parts meet.</summary>
public sealed record BodyShape(
    float HipHeight,
    float PelvisWidth,
    float WaistWidth,
    float ShoulderWidth,
    float TorsoHeight,
    float TorsoDepth,
    float ShoulderX,
    float UpperArm,
    float Forearm,
    float ArmRadius,
    float LegX,
    float Thigh,
    float Shin,
    float ThighRadius,
    float HeadRadius)
{
    /// <summary>The hips' joint sits this far above the hip line of the legs.</summary>
    public const float HipJointDrop = 0.07f;

    public const float SpineUp = 0.05f;

    public const float AnkleHeight = 0.04f;

    public static readonly BodyShape Male = new(
        HipHeight: 0.93f, PelvisWidth: 0.33f, WaistWidth: 0.31f, ShoulderWidth: 0.44f, TorsoHeight: 0.5f, TorsoDepth: 0.22f,
        ShoulderX: 0.265f, UpperArm: 0.29f, Forearm: 0.27f, ArmRadius: 0.05f,
        LegX: 0.095f, Thigh: 0.42f, Shin: 0.40f, ThighRadius: 0.075f, HeadRadius: 0.155f);

    public static readonly BodyShape Female = new(
        HipHeight: 0.91f, PelvisWidth: 0.36f, WaistWidth: 0.27f, ShoulderWidth: 0.36f, TorsoHeight: 0.48f, TorsoDepth: 0.2f,
        ShoulderX: 0.225f, UpperArm: 0.28f, Forearm: 0.26f, ArmRadius: 0.043f,
        LegX: 0.1f, Thigh: 0.41f, Shin: 0.39f, ThighRadius: 0.072f, HeadRadius: 0.15f);

    public static BodyShape Of(int gender) => gender == 2 ? Female : Male;

    public Vector3 ShoulderL => new(-ShoulderX, TorsoHeight - 0.05f, 0f);

    public Vector3 ShoulderR => new(ShoulderX, TorsoHeight - 0.05f, 0f);

    /// <summary>Height of the neck joint above the spine joint.</summary>
    public float Neck => TorsoHeight;

    /// <summary>The head's centre above the neck joint.</summary>
    public float HeadCentre => 0.07f + HeadRadius;
}
