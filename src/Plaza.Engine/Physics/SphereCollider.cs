/*
 * Feeds physics one sphere sized from a radius and the node's scale; setting the radius calls
 * Changed.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plaza.Engine.Physics;

/// <summary>A sphere; a non-uniform node scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; Changed(); }
    }

    internal override void CreateShapes(Vector3 scale, bool dynamicBody, List<RigidBodyShape> into)
    {
        Vector3 a = Vector3.Abs(scale);
        // Radius 0.5 at scale (1, −3, 2) gives 1.5; MinimumExtent is the floor when either is
        // zero.
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), MinimumExtent);
        into.Add(Offset(new SphereShape(r), scale));
    }
}
