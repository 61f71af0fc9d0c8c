using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plaza.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths) in the node's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; Changed(); }
    }

    internal override void CreateShapes(Vector3 scale, bool dynamicBody, List<RigidBodyShape> into)
    {
        Vector3 s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(MinimumExtent));
        into.Add(Offset(new BoxShape(s.X, s.Y, s.Z), scale));
    }
}
