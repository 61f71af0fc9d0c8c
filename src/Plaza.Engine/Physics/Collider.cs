using Plaza.Engine.Core;

namespace Plaza.Engine.Physics;

/// <summary>A collision shape on a node. A trigger reports contacts and does not push bodies.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
