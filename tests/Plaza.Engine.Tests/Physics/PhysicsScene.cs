using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;

namespace Plaza.Engine.Tests.Physics;

/// <summary>A headless loop with helpers to lay out static boxes and bodies.</summary>
internal sealed class PhysicsScene
{
    public HeadlessHost Host { get; } = new();

    public GameLoop Loop => Host.Loop;

    public PhysicsWorld World => Loop.Physics;

    /// <summary>A static box centred at <paramref name="center"/>; optionally turned by Euler angles in degrees.</summary>
    public Node StaticBox(string name, Vector3 center, Vector3 size, Vector3 euler = default, int layer = 0, Node? parent = null)
    {
        var node = new Node(name) { Layer = layer };
        node.LocalPosition = center;
        node.LocalRotation = MathUtil.Euler(euler);
        node.AddComponent(new BoxCollider { Size = size });
        node.SetParent(parent ?? Loop.SceneRoot, keepWorldPose: false);
        return node;
    }

    /// <summary>The ground: a wide static box whose top face is at y = 0.</summary>
    public Node Ground(int layer = 0) => StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), layer: layer);

    /// <summary>An upright capsule body with its feet at the node's origin, as a walking avatar has it.</summary>
    public (Node Node, RigidBody Body) Walker(Vector3 feet, float radius = 0.3f, float height = 1.8f)
    {
        var node = new Node("Walker") { Tag = "Player", Layer = 8 };
        node.LocalPosition = feet;
        node.AddComponent(new CapsuleCollider { Radius = radius, Height = height, Center = new Vector3(0f, height / 2f, 0f) });
        RigidBody body = node.AddComponent(new RigidBody { FreezeRotation = true });
        node.SetParent(Loop.SceneRoot, keepWorldPose: false);
        return (node, body);
    }

    public (Node Node, RigidBody Body) Ball(Vector3 center, float radius = 0.5f)
    {
        var node = new Node("Ball");
        node.LocalPosition = center;
        node.AddComponent(new SphereCollider { Radius = radius });
        RigidBody body = node.AddComponent(new RigidBody());
        node.SetParent(Loop.SceneRoot, keepWorldPose: false);
        return (node, body);
    }
}
