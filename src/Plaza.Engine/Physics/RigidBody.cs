using System.Numerics;
using Jitter2.Dynamics;
using Plaza.Engine.Core;

namespace Plaza.Engine.Physics;

/// <summary>
/// Makes its node a simulated body made of the colliders on the same node (only those: colliders on nodes
/// below it are left out of the simulation). After each physics step the node takes the body's pose; a node
/// moved by code (a teleport, or its parent moving it) carries the body along at the next step.
/// A kinematic body is moved only by its node and pushes dynamic bodies out of its way.
/// While the component is disabled or its node inactive the body is out of the simulation; it comes back
/// with the velocity it had.
/// </summary>
public sealed class RigidBody : Component
{
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool useGravity = true;
    private float mass = 1f;
    private bool freezeRotation;
    private bool isKinematic;

    /// <summary>Velocity in world units per second. A kinematic body's comes from its node's motion.</summary>
    public Vector3 Velocity
    {
        get => Live is { } b ? b.Velocity : velocity;
        set
        {
            if (isKinematic) return;
            velocity = value;
            if (Live is { } b) b.Velocity = value;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Live is { } b) b.AffectedByGravity = value;
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive.");
            mass = value;
            if (Live is { } b && b.MotionType == MotionType.Dynamic) b.SetMassInertia(value);
        }
    }

    /// <summary>The simulation never turns the body; code still can, through the node.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Live is { } b && b.MotionType == MotionType.Dynamic) ApplyAllowedMotion(b);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Entry?.MarkDirty();
        }
    }

    /// <summary>
    /// Changes the velocity at once, as of the next physics step: the change adds to whatever velocity is set
    /// before that step (so a jump given before setting the walking velocity is kept).
    /// </summary>
    public void AddVelocityChange(Vector3 change) => PendingVelocityChange += change;

    internal Vector3 PendingVelocityChange { get; set; }

    internal PhysicsBody? Entry { get; set; }

    private Jitter2.Dynamics.RigidBody? Live => Entry?.Body;

    /// <summary>Sets up a freshly built dynamic body from the component's settings and last velocities.</summary>
    internal void Configure(Jitter2.Dynamics.RigidBody body)
    {
        body.SetMassInertia(mass);
        // No air drag: a body keeps the velocity it is given (Jitter damps every step by default).
        body.Damping = (0f, body.Damping.angular);
        body.AffectedByGravity = useGravity;
        ApplyAllowedMotion(body);
        body.Velocity = velocity;
        if (!freezeRotation) body.AngularVelocity = angularVelocity;
    }

    /// <summary>Keeps the velocities of a body that is about to be torn down, for the next one.</summary>
    internal void Remember(Jitter2.Dynamics.RigidBody body)
    {
        if (body.MotionType != MotionType.Dynamic) return;
        velocity = body.Velocity;
        angularVelocity = body.AngularVelocity;
    }

    private void ApplyAllowedMotion(Jitter2.Dynamics.RigidBody body)
    {
        body.AllowedMotion = freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (freezeRotation) body.AngularVelocity = Vector3.Zero;
    }
}
