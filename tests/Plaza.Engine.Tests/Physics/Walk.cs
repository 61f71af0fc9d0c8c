using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;

namespace Plaza.Engine.Tests.Physics;

/// <summary>Drives a body every physics step the way the avatar controller does: horizontal speed set, fall kept.</summary>
internal sealed class Walk : Component
{
    public Vector3 Horizontal { get; set; }

    public override void FixedUpdate()
    {
        RigidBody body = GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(Horizontal.X, body.Velocity.Y, Horizontal.Z);
    }
}
