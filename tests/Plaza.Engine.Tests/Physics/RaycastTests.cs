/*
 * Checks what a ray reports and what it passes over: layers, length, triggers, inactive nodes,
 * disabled colliders, shapes around its origin and the back of a mesh. Boxes are placed at round
 * coordinates so that the expected distance is the centre minus half the depth. Some rays are cast
 * before the first step and must still find colliders just added; where a node is moved or scaled,
 * a step comes before the ray.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;
using Plaza.Engine.Rendering;

namespace Plaza.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private readonly PhysicsScene scene = new();

    /// <summary>Three walls across +Z at 2, 4 and 6 on layers 1, 2 and 3; each 0.5 thick.</summary>
    private void Walls()
    {
        // Wall i is centred at z = 2i, so its near face is at 2i - 0.25: 1.75, 3.75 and 5.75.
        for (int i = 1; i <= 3; i++)
            scene.StaticBox("Wall" + i, new Vector3(0f, 1f, 2f * i), new Vector3(4f, 2f, 0.5f), layer: i);
    }

    /// <summary>
    /// Bit n of the mask admits layer n. Layers 2 and 3 together give the nearer Wall2, with Wall1
    /// passed over although it stands in front, and bit 5 matches no wall.
    /// </summary>
    [Theory]
    [InlineData(1 << 1, "Wall1", 1.75f)]
    [InlineData(1 << 2, "Wall2", 3.75f)]
    [InlineData(1 << 3, "Wall3", 5.75f)]
    [InlineData((1 << 2) | (1 << 3), "Wall2", 3.75f)]
    [InlineData(PhysicsWorld.AllLayers, "Wall1", 1.75f)]
    [InlineData(1 << 5, null, 0f)]
    public void A_ray_hits_the_nearest_collider_on_a_masked_layer(int mask, string? expected, float distance)
    {
        Walls();
        // The direction has length 3 on purpose: distances must come out in world units, not in
        // multiples of the direction.
        bool hit = scene.World.Raycast(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 3f), 10f, mask, out RaycastHit h);

        Assert.Equal(expected is not null, hit);
        // After a miss the hit's contents are not checked.
        if (expected is null) return;
        Assert.Equal(expected, h.Node.Name);
        Assert.IsType<BoxCollider>(h.Collider);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 1f, distance), h.Point), 3);
        // The normal points back towards the ray's origin.
        Assert.Equal(0f, Vector3.Distance(-Vector3.UnitZ, h.Normal), 3);
    }

    [Fact]
    public void A_ray_stops_at_its_length()
    {
        Walls();
        // The first face is at 1.75, so 1.7 falls short and 1.8 reaches it.
        Assert.False(scene.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 1.7f, PhysicsWorld.AllLayers, out _));
        Assert.True(scene.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 1.8f, PhysicsWorld.AllLayers, out _));
    }

    [Fact]
    public void Triggers_inactive_nodes_and_disabled_colliders_are_not_hit_unless_asked()
    {
        Walls();
        Node first = scene.Loop.Find("Wall1")!;
        // Wall1 stays a trigger to the end of the test, so only the call with hitTriggers can
        // report it.
        first.GetComponent<BoxCollider>()!.IsTrigger = true;
        Vector3 origin = new(0f, 1f, 0f);

        Assert.True(scene.World.Raycast(origin, Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out RaycastHit h));
        Assert.Equal("Wall2", h.Node.Name);
        Assert.True(scene.World.Raycast(origin, Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out h, hitTriggers: true));
        Assert.Equal("Wall1", h.Node.Name);

        scene.Loop.Find("Wall2")!.SetActive(false);
        scene.Loop.Find("Wall3")!.GetComponent<BoxCollider>()!.Enabled = false;
        // No step has run since the two were switched off, so the ray itself must respect their
        // state.
        Assert.False(scene.World.Raycast(origin, Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out _));

        // Still out after a step has taken them out of the simulation, and back once switched on again.
        scene.Host.Step(0.02f);
        Assert.False(scene.World.Raycast(origin, Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out _));
        scene.Loop.Find("Wall2")!.SetActive(true);
        scene.Host.Step(0.02f);
        Assert.True(scene.World.Raycast(origin, Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out h));
        // Wall3 is still disabled and Wall1 is still a trigger, which leaves Wall2 as the only
        // possible hit.
        Assert.Equal("Wall2", h.Node.Name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_through_it()
    {
        // The ground ray of a walker starts inside its own capsule and must find the floor below.
        scene.Ground();
        (Node walker, _) = scene.Walker(Vector3.Zero);
        scene.Host.StepFor(0.5f);

        // The ray starts 0.08 above the feet and is 0.1 long, so it ends only 0.02 below them: a
        // walker that floated higher would miss the floor.
        Vector3 origin = walker.Position + new Vector3(0f, 0.08f, 0f);
        Assert.True(scene.World.Raycast(origin, -Vector3.UnitY, 0.1f, PhysicsWorld.AllLayers, out RaycastHit h));
        Assert.Equal("Ground", h.Node.Name);
        Assert.Equal(0f, h.Point.Y, 2);
    }

    [Fact]
    public void Colliders_follow_node_scale_rotation_and_moves()
    {
        Node box = scene.StaticBox("Box", new Vector3(0f, 0f, 10f), Vector3.One);
        box.LocalScale = new Vector3(1f, 1f, 4f);
        scene.Host.Step(0.02f);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, PhysicsWorld.AllLayers, out RaycastHit h));
        // Scaled to a depth of 4, the box reaches 2 towards the ray: 10 - 2 = 8.
        Assert.Equal(8f, h.Distance, 3);

        // Turned a quarter about Y, the long side lies across the ray.
        box.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        scene.Host.Step(0.02f);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, PhysicsWorld.AllLayers, out h));
        // Its depth along the ray is now 1, so the near face is at 10 - 0.5.
        Assert.Equal(9.5f, h.Distance, 3);

        box.LocalPosition = new Vector3(0f, 0f, 5f);
        scene.Host.Step(0.02f);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, PhysicsWorld.AllLayers, out h));
        // 5 - 0.5, with the quarter turn kept.
        Assert.Equal(4.5f, h.Distance, 3);
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_its_front_side()
    {
        var floor = new Node("Floor");
        floor.LocalPosition = new Vector3(0f, 2f, 0f);
        // The mesh itself reaches only 0.5 from its centre, so the ray at x = 1.3, z = -2.1 hits
        // only if the node's scale is applied.
        floor.LocalScale = new Vector3(10f, 1f, 10f);
        floor.AddComponent(new MeshCollider { Mesh = MeshBuilder.Plane(1f, 1f) });
        floor.SetParent(scene.Loop.SceneRoot);

        Assert.True(scene.World.Raycast(new Vector3(1.3f, 5f, -2.1f), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out RaycastHit h));
        Assert.Equal("Floor", h.Node.Name);
        Assert.Equal(3f, h.Distance, 3);
        Assert.True(h.Normal.Y > 0.99f);
        // From below, the ray meets the back of the triangles and passes through.
        Assert.False(scene.World.Raycast(new Vector3(1.3f, 0f, -2.1f), Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out _));
    }
}
