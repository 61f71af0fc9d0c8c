/*
 * Checks that the physics world keeps up as nodes and components are destroyed, removed, switched
 * off, reparented or replaced by a scene load. The tests change the node tree, mostly let the loop
 * step so that the world can follow, and then look at the body count, at what a ray hits and at
 * where nodes end up. Static colliders count as bodies too.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;

namespace Plaza.Engine.Tests.Physics;

public sealed class LifecycleTests
{
    private readonly PhysicsScene scene = new();

    [Fact]
    public void A_body_destroyed_mid_run_leaves_the_world()
    {
        scene.Ground();
        (Node ball, RigidBody body) = scene.Ball(new Vector3(0f, 3f, 0f));
        (Node other, _) = scene.Ball(new Vector3(3f, 3f, 0f));
        scene.Host.StepFor(0.5f);
        // The ground and two balls.
        Assert.Equal(3, scene.World.BodyCount);
        Assert.True(scene.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers, out RaycastHit h));
        Assert.Same(ball, h.Node);

        ball.Destroy();
        scene.Host.Step(0.02f);
        Assert.Equal(2, scene.World.BodyCount);
        Assert.True(body.IsDestroyed);
        Assert.True(scene.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers, out h));
        // The same ray now reaches the ground, so no shape was left where the ball had been.
        Assert.Equal("Ground", h.Node.Name);

        scene.Host.StepFor(2f); // the rest goes on
        Assert.Equal(0.5f, other.Position.Y, 0.03f);
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_a_static_collider_and_a_scene_load_empties_the_world()
    {
        scene.Ground();
        (Node ball, RigidBody body) = scene.Ball(new Vector3(0f, 3f, 0f));
        scene.Host.StepFor(0.2f);
        // The ball is still in the air here, at about 2.8, so holding this height shows that it
        // turned static and isn't merely resting.
        float y = ball.Position.Y;

        ball.RemoveComponent(body);
        scene.Host.StepFor(0.5f);
        Assert.Equal(y, ball.Position.Y, 1e-4f);
        // The count stays at 2 because the sphere is still in the world, now without a moving
        // body.
        Assert.Equal(2, scene.World.BodyCount);

        // The scene registered here builds nothing, so a body counted after the load could only
        // come from the old scene.
        scene.Loop.Scenes.Register(0, (_, _) => { });
        scene.Loop.LoadSceneNow(0);
        Assert.Equal(0, scene.World.BodyCount);
    }

    [Fact]
    public void An_inactive_body_stops_and_resumes_where_it_was()
    {
        (Node ball, RigidBody body) = scene.Ball(Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        scene.Host.StepFor(1f);

        ball.SetActive(false);
        scene.Host.StepFor(1f);
        Assert.Equal(1f, ball.Position.X, 0.05f);
        // This test has no ground, so the ball was the only body.
        Assert.Equal(0, scene.World.BodyCount);

        ball.SetActive(true);
        scene.Host.StepFor(1f);
        // One unit before the pause and one after it: the velocity of 1 survives being inactive,
        // and the paused second adds nothing.
        Assert.Equal(2f, ball.Position.X, 0.05f);
    }

    [Fact]
    public void A_collider_below_a_body_is_left_out_until_it_leaves_the_body()
    {
        scene.Ground();
        (Node ball, _) = scene.Ball(new Vector3(0f, 3f, 0f));
        // Overlapping the ball: as a static collider it would hold the ball up or fling it away.
        Node part = scene.StaticBox("Part", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), parent: ball);

        scene.Host.StepFor(2f);
        Assert.Equal(0.5f, ball.Position.Y, 0.03f);
        Assert.Equal(0f, ball.Position.X, 0.01f);
        // At y = 1.2 the ray clears the ball, whose top is at 1, but would cross the part, which
        // spans 0.5 to 1.5 here.
        Assert.False(scene.World.Raycast(new Vector3(0f, 1.2f, -5f), Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out _));

        // Once it is no longer below a body, the next step brings the part in as a static collider
        // of its own.
        part.SetParent(scene.Loop.SceneRoot, keepWorldPose: true);
        part.Position = new Vector3(0f, 1f, 3f);
        scene.Host.Step(0.02f);
        Assert.True(scene.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out RaycastHit h));
        Assert.Same(part, h.Node);
    }

    [Fact]
    public void A_loop_without_physics_components_steps_without_a_world()
    {
        scene.Host.StepFor(1f);
        Assert.Equal(0, scene.World.BodyCount);
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out _));
    }
}
