using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plaza.Engine.Physics;

/// <summary>
/// Turns contacts that involve a trigger into reports instead of collisions; every other contact goes on to
/// Jitter's own filter. Runs inside the step, so it only records: callbacks come after the step.
/// </summary>
internal sealed class ContactFilter(INarrowPhaseFilter? inner, PhysicsWorld world) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        bool maybeTrigger = (shapeA.RigidBody.Tag as PhysicsBody)?.HasTrigger == true
            || (shapeB.RigidBody.Tag as PhysicsBody)?.HasTrigger == true;
        if (maybeTrigger && (world.IsTrigger(shapeA) || world.IsTrigger(shapeB)))
        {
            if (penetration >= 0f) world.RecordTouch(new ShapePair(shapeA.ShapeId, shapeB.ShapeId));
            return false;
        }
        return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
