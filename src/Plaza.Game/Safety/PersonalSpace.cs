using System.Numerics;

namespace Plaza.Game.Safety;

/// <summary>
/// "Safety:PersonalSpace", in scene units (0.8 by default, 0 = off): a remote avatar nearer than this to the local
/// one is drawn faded and its name tag hides. The radius in force is the world's (<see cref="SafetyCtrl.radius"/>).
/// </summary>
public static class PersonalSpace
{
    public const string Setting = "Safety:PersonalSpace";
    public const float Default = 0.8f;

    /// <summary>The opacity a faded avatar is drawn with.</summary>
    public const float FadedAlpha = 0.3f;

    /// <summary>Whether an avatar at <paramref name="avatar"/> stands inside the local avatar's space of that radius.</summary>
    public static bool Inside(Vector3 avatar, Vector3 local, float radius) =>
        radius > 0f && Vector3.DistanceSquared(avatar, local) < radius * radius;

    /// <summary>The opacity of a remote avatar at that distance.</summary>
    public static float Alpha(bool inside) => inside ? FadedAlpha : 1f;
}
