/*
 * Runs rigid bodies through a headless loop and compares their motion with values worked out by
 * hand. A test lays out nodes with the scene helper, advances simulated time through the host,
 * then reads node positions and body velocities within a tolerance, since the simulation moves in
 * discrete steps. Poses pass both ways: a dynamic body moves its node, while a teleported or
 * kinematic node moves its body.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;

namespace Plaza.Engine.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so a changed gravity or a leftover body can't
    /// reach the next one.
    /// </summary>
    private readonly PhysicsScene scene = new();

    [Fact]
    public void A_falling_ball_speeds_up_with_gravity_and_comes_to_rest_on_a_box()
    {
        scene.StaticBox("Table", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f)); // top at y = 2
        (Node ball, RigidBody body) = scene.Ball(new Vector3(0f, 10f, 0f), radius: 0.5f);

        scene.Host.StepFor(0.5f);
        // Free fall for half a second: v = g t, drop = g t² / 2 (semi-implicit Euler lands within a step of it).
        Assert.Equal(-9.81f * 0.5f, body.Velocity.Y, 0.3f);
        // 10 - 0.5 * 9.81 * 0.25 is about 8.77, still well above the table.
        Assert.Equal(10f - 0.5f * 9.81f * 0.25f, ball.Position.Y, 0.15f);

        scene.Host.StepFor(3f);
        // The table top at 2 plus the radius of 0.5.
        Assert.Equal(2.5f, ball.Position.Y, 0.03f);
        Assert.Equal(0f, body.Velocity.Length(), 0.05f);
        Assert.Equal(0f, ball.Position.X, 0.01f);
    }

    [Fact]
    public void A_walker_stands_on_the_ground_with_its_feet_at_its_origin_and_keeps_its_height_while_turning()
    {
        scene.Ground();
        (Node walker, _) = scene.Walker(new Vector3(0f, 0.5f, 0f));
        scene.Host.StepFor(2f);
        Assert.Equal(0f, walker.Position.Y, 0.03f);

        // The controller turns the node itself every step; the frozen body must not sink or drift.
        for (int i = 0; i < 200; i++)
        {
            // 200 turns of 3 degrees make 600 degrees over 4 seconds, enough for a small error per
            // step to add up.
            walker.Rotate(new Vector3(0f, 3f, 0f));
            scene.Host.Step(0.02f);
        }
        Assert.Equal(0f, walker.Position.Y, 0.03f);
        Assert.Equal(0f, new Vector2(walker.Position.X, walker.Position.Z).Length(), 0.02f);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_when_it_is_hit_off_centre()
    {
        scene.Ground();
        (Node walker, RigidBody body) = scene.Walker(Vector3.Zero);
        (Node ball, RigidBody ballBody) = scene.Ball(new Vector3(-3f, 1.6f, 0.2f), radius: 0.3f);
        // Without gravity the ball flies level at y = 1.6, well above the capsule's middle at 0.9
        // and 0.2 to its side, so the hit would tip or spin a body that was free to rotate.
        ballBody.UseGravity = false;
        ballBody.Mass = 5f;
        ballBody.Velocity = new Vector3(8f, 0f, 0f);

        scene.Host.StepFor(1.5f);
        // The surfaces first touch with the ball at about x = -0.56, so getting past -0.5 means it
        // met the walker.
        Assert.True(ball.Position.X > -0.5f, "the ball reached the walker");
        Assert.True(walker.Position.X > 0.05f, "the walker was pushed");
        // The dot product with the identity is the rotation's W, which is 1 only when there is no
        // turn.
        Assert.Equal(1f, Quaternion.Dot(Quaternion.Identity, walker.Rotation), 5);
        Assert.True(body.Velocity.Length() < 10f);
    }

    [Fact]
    public void A_walker_moves_at_the_speed_it_is_given()
    {
        scene.Ground();
        (Node walker, _) = scene.Walker(Vector3.Zero);
        scene.Host.StepFor(0.5f);
        walker.AddComponent(new Walk { Horizontal = new Vector3(3f, 0f, 0f) });

        scene.Host.StepFor(2f);
        // 3 units per second for 2 seconds.
        Assert.Equal(6f, walker.Position.X, 0.15f);
        Assert.Equal(0f, walker.Position.Y, 0.03f);
    }

    [Fact]
    public void A_velocity_change_adds_to_the_velocity_set_before_the_step()
    {
        scene.Ground();
        (Node walker, RigidBody body) = scene.Walker(Vector3.Zero);
        scene.Host.StepFor(1f);

        // From v² = 2gh with h = 2: the square root of 4 * 9.81 is about 6.26.
        float jump = MathF.Sqrt(-4f * scene.World.Gravity.Y);
        body.AddVelocityChange(new Vector3(0f, jump, 0f));
        Assert.Equal(0f, body.Velocity.Y, 0.01f); // not yet applied
        // Y is read back while still 0, so the pending change must be added to this velocity and
        // not be overwritten by it.
        body.Velocity = new Vector3(1f, body.Velocity.Y, 0f);
        scene.Host.Step(0.02f);

        Assert.Equal(jump - 9.81f * 0.02f, body.Velocity.Y, 0.05f);
        Assert.Equal(1f, body.Velocity.X, 0.05f);
        // Peak height v² / 2g = 2 for this jump.
        float peak = 0f;
        // The 2 seconds simulated here outlast the flight of 2v / g, about 1.28 seconds, so the
        // walker has landed again by the last check.
        for (int i = 0; i < 100; i++)
        {
            scene.Host.Step(0.02f);
            peak = MathF.Max(peak, walker.Position.Y);
        }
        Assert.Equal(2f, peak, 0.1f);
        Assert.Equal(0f, walker.Position.Y, 0.03f);
    }

    [Fact]
    public void A_body_without_gravity_keeps_its_velocity_and_gravity_can_be_changed()
    {
        (Node ball, RigidBody body) = scene.Ball(Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 2f);
        scene.Host.StepFor(1f);
        Assert.Equal(2f, ball.Position.Z, 0.05f);
        Assert.Equal(0f, ball.Position.Y, 1e-3f);

        body.UseGravity = true;
        scene.World.Gravity = new Vector3(0f, 5f, 0f);
        scene.Host.StepFor(1f);
        // An upward pull of 5 lifts the ball by about 5 / 2 = 2.5 in one second.
        Assert.True(ball.Position.Y > 2f);
    }

    [Fact]
    public void A_teleported_body_continues_from_where_its_node_was_put()
    {
        scene.Ground();
        (Node ball, _) = scene.Ball(new Vector3(0f, 0.5f, 0f));
        scene.Host.StepFor(0.5f);

        ball.Position = new Vector3(20f, 5.5f, 0f);
        scene.Host.Step(0.02f);
        Assert.Equal(20f, ball.Position.X, 0.01f);
        // One step of falling costs only about 0.004; a body that kept its old pose would pull the
        // node back to 0.5.
        Assert.True(ball.Position.Y is > 5f and < 5.5f);
        scene.Host.StepFor(3f);
        Assert.Equal(0.5f, ball.Position.Y, 0.03f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_node_and_pushes_dynamic_bodies()
    {
        scene.Ground();
        (Node ball, _) = scene.Ball(new Vector3(2f, 0.5f, 0f));
        var pusher = new Node("Pusher");
        pusher.LocalPosition = new Vector3(0f, 0.5f, 0f);
        pusher.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 4f) });
        RigidBody kinematic = pusher.AddComponent(new RigidBody { IsKinematic = true });
        pusher.SetParent(scene.Loop.SceneRoot);

        for (int i = 0; i < 150; i++)
        {
            pusher.LocalPosition += new Vector3(0.04f, 0f, 0f); // 2 units per second
            scene.Host.Step(0.02f);
        }
        // 150 moves of 0.04.
        Assert.Equal(6f, pusher.Position.X, 1e-3f); // never moved by the simulation
        Assert.Equal(0.5f, pusher.Position.Y, 1e-3f);
        // The pusher's front face is at 6.5 and the ball's radius is 0.5, so the ball should be
        // near 7; the rest allows a slight overlap.
        Assert.True(ball.Position.X > 6.9f, $"the ball was pushed ahead, at {ball.Position.X}");
        // Nothing sets this velocity: it comes from the node's movement, 0.04 per 0.02 seconds.
        Assert.Equal(2f, kinematic.Velocity.X, 0.05f);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_given_a_velocity()
    {
        scene.Ground();
        (Node ball, RigidBody body) = scene.Ball(new Vector3(0f, 0.5f, 0f));
        scene.Host.StepFor(5f); // long enough to fall asleep

        body.Velocity = new Vector3(2f, 0f, 0f);
        scene.Host.StepFor(1f);
        // Sliding without loss would give 2; the lower bound leaves room for speed lost as the
        // ball starts to roll.
        Assert.True(ball.Position.X > 1f, $"the ball rolled to {ball.Position.X}");
    }
}
