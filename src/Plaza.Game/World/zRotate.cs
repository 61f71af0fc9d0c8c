using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;

namespace Plaza.Game.World;

/// <summary>Spins a decoration about a world axis through its own position, every physics step.</summary>
public sealed class zRotate : Component
{
    /// <summary>Start-offset counter shared by every instance in the process, so neighbours do not spin in step.</summary>
    public static int rnd;

    /// <summary>Spin axis, and direction of the start offset.</summary>
    public Vector3 rotAround;

    /// <summary>Degrees per second.</summary>
    public float speed;

    public override void Start()
    {
        Node.LocalRotation = Quaternion.Normalize(Node.LocalRotation * MathUtil.Euler(rotAround * rnd));
        rnd += 5;
    }

    public override void FixedUpdate()
    {
        // A zero axis spins nothing, rather than filling the rotation with NaN.
        if (rotAround.LengthSquared() < 1e-12f) return;
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(rotAround), speed * Time.DeltaTime * MathUtil.Deg2Rad);
        Node.Rotation = Quaternion.Normalize(turn * Node.Rotation);
    }
}
