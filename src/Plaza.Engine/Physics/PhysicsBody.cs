using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;

namespace Plaza.Engine.Physics;

/// <summary>
/// The physics side of one node: its rigid body component (if any), its colliders and the Jitter body built
/// from them. The Jitter body is rebuilt whenever its make-up changes (colliders, sizes, scale, activity,
/// kinematic flag) and only its pose and velocity are updated otherwise.
/// </summary>
internal sealed class PhysicsBody(Node node, PhysicsWorld world)
{
    private const float PositionTolerance = 1e-6f;
    private const float KinematicSnap = 1e-4f;

    private readonly List<RigidBodyShape> shapes = [];
    private int syncedVersion;
    private Vector3 scale;
    private Vector3 targetPosition;
    private Quaternion targetRotation;

    public Node Node { get; } = node;

    public RigidBody? Rigid { get; set; }

    public List<Collider> Colliders { get; } = [];

    public Jitter2.Dynamics.RigidBody? Body { get; private set; }

    /// <summary>Position in the world's list of entries; -1 once removed.</summary>
    public int Index { get; set; } = -1;

    public bool Dirty { get; set; }

    /// <summary>Whether any collider built into the body is a trigger; lets the contact filter skip the others.</summary>
    public bool HasTrigger { get; private set; }

    /// <summary>
    /// Whether Jitter left the body out of the last step's contact search: asleep before it (a woken body's
    /// contacts come back one step later) or after it.
    /// </summary>
    public bool MissedContacts { get; private set; }

    /// <summary>Colliders left out because a node above carries a rigid body (they would collide with it).</summary>
    public bool UnderBody { get; private set; }

    public bool IsEmpty => Rigid is null && Colliders.Count == 0;

    private bool IsDynamic => Rigid is { IsKinematic: false };

    private bool IsKinematic => Rigid is { IsKinematic: true };

    private bool WantsBody => Node.ActiveInHierarchy && !Node.IsDestroyed && (Rigid is null || Rigid.Enabled);

    public void MarkDirty() => world.MarkDirty(this);

    /// <summary>True when a collider or the body was switched on or off since the last build.</summary>
    public bool ActivityChanged()
    {
        if (UnderBody) return false;
        bool want = WantsBody;
        if (Rigid is not null && want != (Body is not null)) return true;
        foreach (Collider c in Colliders)
            if ((want && c.Enabled) != c.InWorld) return true;
        return false;
    }

    public void Build(World jitter, Dictionary<ulong, Collider> owners)
    {
        HasTrigger = false;
        syncedVersion = Node.TransformVersion;
        UnderBody = Rigid is null && HasBodyAbove(Node);
        if (UnderBody)
        {
            Log.Write("Collider on " + Node.Name + " left out: a body's colliders go on the body's own node");
            return;
        }
        if (!WantsBody) return;

        Matrix4x4 m = Node.WorldMatrix;
        scale = LossyScale(m);
        bool dynamic = IsDynamic;
        foreach (Collider c in Colliders)
        {
            if (!c.Enabled) continue;
            int first = shapes.Count;
            c.CreateShapes(scale, dynamic, shapes);
            c.InWorld = true;
            for (int i = first; i < shapes.Count; i++) owners[shapes[i].ShapeId] = c;
            if (c.IsTrigger) HasTrigger = true;
        }
        if (Rigid is null && shapes.Count == 0) return;

        Jitter2.Dynamics.RigidBody body = jitter.CreateRigidBody();
        body.Tag = this;
        body.MotionType = Rigid is null ? MotionType.Static : Rigid.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        foreach (RigidBodyShape s in shapes) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        targetPosition = m.Translation;
        targetRotation = Node.Rotation;
        body.Position = targetPosition;
        body.Orientation = targetRotation;
        if (dynamic) Rigid!.Configure(body);
        Body = body;
    }

    public void Tear(World jitter, Dictionary<ulong, Collider> owners)
    {
        foreach (Collider c in Colliders) c.InWorld = false;
        foreach (RigidBodyShape s in shapes) owners.Remove(s.ShapeId);
        shapes.Clear();
        HasTrigger = false;
        if (Body is null) return;
        Rigid?.Remember(Body);
        jitter.Remove(Body);
        Body = null;
    }

    /// <summary>
    /// Before a step: follows a node moved by code, drives a kinematic body towards its node, applies pending
    /// velocity changes. Returns false when the body must be rebuilt: its node's scale changed, or its node
    /// moved under or out from under a node with a rigid body.
    /// </summary>
    public bool BeforeStep(float dt)
    {
        Jitter2.Dynamics.RigidBody? body = Body;
        int version = Node.TransformVersion;
        if (body is null)
        {
            // Re-parenting moves the node too: that is when colliders may leave or join a body above.
            if (!UnderBody || version == syncedVersion) return true;
            syncedVersion = version;
            return HasBodyAbove(Node);
        }
        MissedContacts = Rigid is not null && !body.IsActive;

        if (version != syncedVersion)
        {
            syncedVersion = version;
            Matrix4x4 m = Node.WorldMatrix;
            if (!NearlyEqual(LossyScale(m), scale)) return false;
            if (Rigid is null && HasBodyAbove(Node)) return false;
            Vector3 position = m.Translation;
            Quaternion rotation = Node.Rotation;
            if (Rigid is null)
            {
                body.Position = position;
                body.Orientation = rotation;
            }
            else if (Rigid.IsKinematic)
            {
                targetPosition = position;
                targetRotation = rotation;
            }
            else
            {
                // Teleports cost the body its contact cache: only when the node really moved.
                if (Vector3.DistanceSquared(position, body.Position) > PositionTolerance * PositionTolerance) body.Position = position;
                if (!SameRotation(rotation, body.Orientation)) body.Orientation = rotation;
            }
        }

        if (IsKinematic)
        {
            body.Velocity = (targetPosition - (Vector3)body.Position) / dt;
            body.AngularVelocity = AngularVelocity(body.Orientation, targetRotation, dt);
        }
        else if (Rigid is { } rigid && rigid.PendingVelocityChange != Vector3.Zero)
        {
            body.Velocity = (Vector3)body.Velocity + rigid.PendingVelocityChange;
            rigid.PendingVelocityChange = Vector3.Zero;
        }
        return true;
    }

    /// <summary>After a step: the node of a dynamic body takes the body's pose; a kinematic body lands exactly on its node's.</summary>
    public void AfterStep()
    {
        Jitter2.Dynamics.RigidBody? body = Body;
        if (body is null || Rigid is null) return;
        MissedContacts |= !body.IsActive;
        if (Rigid.IsKinematic)
        {
            if (Vector3.DistanceSquared(body.Position, targetPosition) > KinematicSnap * KinematicSnap) body.Position = targetPosition;
            if (!SameRotation(body.Orientation, targetRotation)) body.Orientation = targetRotation;
            return;
        }
        // A sleeping body did not move.
        if (!body.IsActive) return;
        Node.Position = body.Position;
        if (!Rigid.FreezeRotation) Node.Rotation = body.Orientation;
        syncedVersion = Node.TransformVersion;
    }

    private static bool HasBodyAbove(Node node)
    {
        for (Node? n = node.Parent; n is not null; n = n.Parent)
            if (n.GetComponent<RigidBody>() is not null) return true;
        return false;
    }

    private static Vector3 LossyScale(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    /// <summary>The angular velocity (world axes) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = to * Quaternion.Inverse(from);
        if (delta.W < 0f) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis * (angle / (sinHalf * dt));
    }
}
