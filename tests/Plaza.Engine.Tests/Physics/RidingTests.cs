/*
 * Walks a capsule body up a ramp, up steps and along with a moving platform, to check that contact
 * with uneven or moving ground neither stops it nor shakes it off. A walking component sets the
 * horizontal velocity on every physics step, while height comes from the simulation alone. The
 * course is computed from its slope or step size, and the walker's final height is compared with
 * the surface it should stand on.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;

namespace Plaza.Engine.Tests.Physics;

public sealed class RidingTests
{
    private readonly PhysicsScene scene = new();

    [Fact]
    public void A_walker_climbs_a_fifteen_degree_ramp_onto_a_walkway_three_units_up()
    {
        scene.Ground();
        // A ramp whose top face rises from y = 0 at z = 2 to y = 3, then a walkway with its top at y = 3.
        float angle = 15f * MathF.PI / 180f;
        // The slope length for a rise of 3: 3 / sin 15° is about 11.59, which covers about 11.2
        // along z.
        float length = 3f / MathF.Sin(angle);
        const float thickness = 0.4f;
        var topMid = new Vector3(0f, 1.5f, 2f + length * MathF.Cos(angle) / 2f);
        // The normal of the ramp's top face. The box centre lies half a thickness below the face
        // along it, not straight down, or the ramp's foot would miss y = 0.
        var up = new Vector3(0f, MathF.Cos(angle), -MathF.Sin(angle));
        scene.StaticBox("Ramp", topMid - up * (thickness / 2f), new Vector3(3f, thickness, length), new Vector3(-15f, 0f, 0f));
        float walkwayStart = 2f + length * MathF.Cos(angle);
        // A centre at 2.5 with height 1 puts the top at 3, and half the length of 10 makes it
        // begin where the ramp ends.
        scene.StaticBox("Walkway", new Vector3(0f, 2.5f, walkwayStart + 5f), new Vector3(3f, 1f, 10f));

        (Node walker, _) = scene.Walker(Vector3.Zero);
        walker.AddComponent(new Walk { Horizontal = new Vector3(0f, 0f, 3f) });

        Assert.True(scene.Host.StepUntil(() => walker.Position.Z > walkwayStart + 2f, maxFrames: 600),
            $"stuck at {walker.Position}");
        Assert.Equal(3f, walker.Position.Y, 0.05f);
        Assert.Equal(0f, walker.Position.X, 0.05f);
    }

    [Fact]
    public void A_walker_climbs_small_steps()
    {
        scene.Ground();
        for (int i = 0; i < 10; i++) // ten steps of 0.1 up and 0.4 deep from z = 2, the last one running on to z = 8
        {
            // Step 0 is 0.1 high from z = 2, step 9 is 1 high from z = 5.6.
            float top = 0.1f * (i + 1), start = 2f + 0.4f * i;
            scene.StaticBox("Step" + i, new Vector3(0f, top / 2f, (start + 8f) / 2f), new Vector3(3f, top, 8f - start));
        }
        (Node walker, _) = scene.Walker(Vector3.Zero);
        walker.AddComponent(new Walk { Horizontal = new Vector3(0f, 0f, 2f) });

        Assert.True(scene.Host.StepUntil(() => walker.Position.Z > 7f, maxFrames: 600), $"stuck at {walker.Position}");
        Assert.Equal(1f, walker.Position.Y, 0.05f);
    }

    [Fact]
    public void A_walker_parented_to_a_moving_platform_is_carried_with_it()
    {
        scene.Ground();
        Node platform = scene.StaticBox("Lift", new Vector3(0f, 0.25f, 5f), new Vector3(3f, 0.5f, 3f));
        platform.Tag = "parentable";
        (Node walker, _) = scene.Walker(new Vector3(0f, 0.5f, 5f));
        scene.Host.StepFor(1f);
        Assert.Equal(0.5f, walker.Position.Y, 0.03f);
        // The walker has settled on the platform first, and keeping its world pose stops the new
        // parent from shifting it.
        walker.SetParent(platform, keepWorldPose: true);

        var lift = platform.AddComponent(new Mover { Velocity = new Vector3(1f, 1f, 0f) });
        scene.Host.StepFor(2f);
        // Stopping before the checks lets the walker settle. Two seconds at (1, 1, 0) bring the
        // platform from y = 0.25 to 2.25 and its top from 0.5 to 2.5.
        lift.Velocity = Vector3.Zero;
        scene.Host.StepFor(0.5f);

        Assert.Equal(2.25f, platform.Position.Y, 1e-3f);
        Assert.Equal(2.5f, walker.Position.Y, 0.05f);
        Assert.Equal(2f, walker.Position.X, 0.05f);
        Assert.True(scene.World.Raycast(walker.Position + new Vector3(0f, 0.08f, 0f), -Vector3.UnitY, 0.1f, PhysicsWorld.AllLayers, out RaycastHit h));
        Assert.Same(platform, h.Node);
    }

    private sealed class Mover : Component
    {
        public Vector3 Velocity { get; set; }

        /// <summary>
        /// Moves the node directly, with no rigid body; scaling by the step's time makes Velocity
        /// units per second.
        /// </summary>
        public override void FixedUpdate() => Node.LocalPosition += Velocity * Time.DeltaTime;
    }
}
