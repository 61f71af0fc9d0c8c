using System.Numerics;
using Jitter2.Collision.Shapes;
using Plaza.Engine.Core;

namespace Plaza.Engine.Physics;

/// <summary>
/// A collision shape on a node, sized in the node's local axes and scaled with the node.
/// On a node with a <see cref="RigidBody"/> it is part of that body; elsewhere it is static and follows its node.
/// Only the body's own node counts: a collider below a node with a rigid body is left out (and logged).
/// A trigger reports contacts through <see cref="Component.OnTriggerEnter"/> and does not push bodies; as
/// contacts are only looked for where a dynamic body is involved, one side of a trigger contact must be one.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; Changed(); }
    }

    /// <summary>Offset of the shape from the node's origin, in the node's local axes.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; Changed(); }
    }

    /// <summary>The physics entry of this collider's node while it is registered.</summary>
    internal PhysicsBody? Entry { get; set; }

    /// <summary>Whether the collider's shapes are in the simulation now.</summary>
    internal bool InWorld { get; set; }

    /// <summary>Shapes must be rebuilt: call from every setter that changes the geometry.</summary>
    protected void Changed() => Entry?.MarkDirty();

    /// <summary>Builds the collider's shapes in body space for a node of world scale <paramref name="scale"/>.</summary>
    internal abstract void CreateShapes(Vector3 scale, bool dynamicBody, List<RigidBodyShape> into);

    /// <summary>Wraps a shape centred on the body origin so that it sits at <see cref="Center"/>.</summary>
    internal RigidBodyShape Offset(RigidBodyShape shape, Vector3 scale)
    {
        Vector3 offset = center * scale;
        return offset == Vector3.Zero ? shape : new TransformedShape(shape, offset);
    }

    /// <summary>Smallest extent a shape is built with, so that a zero size never reaches the solver.</summary>
    internal const float MinimumExtent = 1e-3f;
}
