using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// The local avatar's root as the world scene designs it: tag "Player" on the collider's node, a rigid body
/// that physics never turns, a capsule with the feet at the origin, and the skirt node (see
/// <see cref="BodySkirt"/>). The avatar controller and the movement client add their components and build the
/// body under it.
/// </summary>
public static class LocalAvatarTemplate
{
    public const string PlayerTag = "Player";
    public const float Radius = 0.3f;
    public const float Height = 1.8f;
    public const float Mass = 70f;

    public static Node Build(AssetCache cache)
    {
        var root = new Node(TemplateNames.LocalPlayer) { Tag = PlayerTag, Layer = Layers.LocalAvatar };
        root.AddComponent(new CapsuleCollider { Radius = Radius, Height = Height, Center = new Vector3(0f, Height / 2f, 0f) });
        root.AddComponent(new RigidBody { FreezeRotation = true, Mass = Mass });
        BodySkirt.Build(cache).SetParent(root, keepWorldPose: false);
        return root;
    }
}
