using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plaza.Engine.Physics;

/// <summary>
/// A capsule along the node's local Y axis. <see cref="Height"/> is the total height, caps included; a height
/// below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set { radius = value; Changed(); }
    }

    public float Height
    {
        get => height;
        set { height = value; Changed(); }
    }

    internal override void CreateShapes(Vector3 scale, bool dynamicBody, List<RigidBodyShape> into)
    {
        Vector3 a = Vector3.Abs(scale);
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(a.X, a.Z), MinimumExtent);
        // Jitter's capsule length is the straight part between the two cap centres.
        float length = MathF.Abs(height) * a.Y - 2f * r;
        RigidBodyShape shape = length > MinimumExtent ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add(Offset(shape, scale));
    }
}
