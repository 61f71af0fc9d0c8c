using System.Numerics;
using Plaza.Engine.Core;

namespace Plaza.Engine.Physics;

/// <summary>The nearest collider a ray met: where, with which surface normal, and how far along the ray.</summary>
public readonly struct RaycastHit(Node node, Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Node Node { get; } = node;

    public Collider Collider { get; } = collider;

    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    public float Distance { get; } = distance;
}
