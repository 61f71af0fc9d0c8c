using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;
using Plaza.Game.Movement;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// The remote avatar's root: a kinematic capsule on the remote-avatar layer, so the facing ray hits the node
/// that carries the remote-avatar component and a passing avatar is pushed aside rather than walked through.
/// The component builds the body template under it at start and hangs the name tag on the world canvas.
/// </summary>
public static class RemoteAvatarTemplate
{
    public const float Radius = 0.35f;
    public const float Height = 1.8f;

    public static Node Build(ObjectTemplate nameTag)
    {
        var root = new Node(TemplateNames.RemotePlayer) { Layer = Layers.RemoteAvatar };
        root.AddComponent(new CapsuleCollider { Radius = Radius, Height = Height, Center = new Vector3(0f, Height / 2f, 0f) });
        root.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, FreezeRotation = true });
        root.AddComponent(new OtherPlayer { templateName = nameTag });
        return root;
    }
}
