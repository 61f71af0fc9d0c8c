using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;

namespace Plaza.Game.Scenes;

/// <summary>Drops its body from the sky again every few seconds, so the showcase always has something falling.</summary>
internal sealed class ShowcaseDrop : Component
{
    public Vector3 from = new(0f, 9f, 3f);
    public float every = 4f;
    private float timer;

    public override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < every) return;
        timer = 0f;
        Node.Position = from;
        Node.Rotation = MathUtil.Euler(20f, 35f, 10f);
        if (GetComponent<RigidBody>() is { } body) body.Velocity = Vector3.Zero;
    }
}
