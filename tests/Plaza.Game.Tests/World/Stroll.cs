using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;

namespace Plaza.Game.Tests.World;

/// <summary>
/// Walks a body through waypoints the way the avatar controller moves it: horizontal velocity set every physics
/// step, the fall kept; and, like it, takes the "parentable" node it stands on as its parent.
/// </summary>
internal sealed class Stroll : Component
{
    public required Vector3[] Waypoints { get; init; }

    public float Speed { get; init; } = 3f;

    public int Next { get; private set; }

    public bool Done => Next >= Waypoints.Length;

    /// <summary>How long to wait before walking on from each waypoint, by index (a ride on the ferry).</summary>
    public Func<int, bool>? HoldAt { get; init; }

    public override void FixedUpdate()
    {
        RigidBody body = GetComponent<RigidBody>()!;
        Vector3 p = Node.Position;
        if (Loop.Physics.Raycast(p + new Vector3(0f, 0.08f, 0f), -Vector3.UnitY, 0.1f, PhysicsWorld.AllLayers, out RaycastHit ground)
            && ground.Node.Tag == "parentable" && Node.Parent != ground.Node)
            Node.SetParent(ground.Node, keepWorldPose: true);

        Vector3 flat = Vector3.Zero;
        if (!Done && HoldAt?.Invoke(Next) != true)
        {
            Vector3 to = Waypoints[Next] - p;
            to.Y = 0f;
            if (to.Length() < 0.25f) Next++;
            else flat = Vector3.Normalize(to) * Speed;
        }
        body.Velocity = new Vector3(flat.X, body.Velocity.Y, flat.Z);
    }
}
