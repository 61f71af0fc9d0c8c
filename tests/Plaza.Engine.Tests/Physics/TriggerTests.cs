/*
 * Checks when trigger contacts are reported and to whom. A static sphere trigger and a walker
 * overlap, and probes on their nodes collect the other side's collider on each enter call. A
 * contact counts once from the first touch until the two separate, however many steps it lasts, so
 * the tests compare the number of recorded entries after walking through, resting inside,
 * destroying or deactivating the trigger.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;

namespace Plaza.Engine.Tests.Physics;

public sealed class TriggerTests
{
    private readonly PhysicsScene scene = new();

    /// <summary>A coin-like static trigger standing on the ground at z = 5, with a probe on its node.</summary>
    private (Node Coin, TriggerProbe Probe) Coin()
    {
        // The sphere spans y = 0.5 to 1.5, within the height of a walker, and has no rigid body,
        // so the walker's body is the one that moves.
        var coin = new Node("Coin");
        coin.LocalPosition = new Vector3(0f, 1f, 5f);
        coin.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        TriggerProbe probe = coin.AddComponent(new TriggerProbe());
        coin.SetParent(scene.Loop.SceneRoot);
        return (coin, probe);
    }

    [Fact]
    public void A_body_walking_through_a_trigger_raises_one_enter_on_both_sides_and_is_not_stopped()
    {
        scene.Ground();
        (Node coin, TriggerProbe coinProbe) = Coin();
        (Node walker, _) = scene.Walker(Vector3.Zero);
        TriggerProbe walkerProbe = walker.AddComponent(new TriggerProbe());
        walker.AddComponent(new Walk { Horizontal = new Vector3(0f, 0f, 3f) });

        scene.Host.StepFor(4f); // through the coin and well past it
        // 3 units per second for 4 seconds would reach 12; a blocking sphere would hold the walker
        // before z = 5.
        Assert.True(walker.Position.Z > 10f, "the trigger does not block");

        Collider walkerCollider = Assert.Single(coinProbe.Entered);
        Assert.Same(walker.GetComponent<CapsuleCollider>(), walkerCollider);
        Assert.Equal("Player", walkerCollider.Node.Tag);
        Assert.Same(coin.GetComponent<SphereCollider>(), Assert.Single(walkerProbe.Entered));

        // Back through it: a new contact, a new call on each side.
        walker.GetComponent<Walk>()!.Horizontal = new Vector3(0f, 0f, -3f);
        // This brings the walker from about 12 back to about 0, across the coin once more.
        scene.Host.StepFor(4f);
        Assert.Equal(2, coinProbe.Entered.Count);
        Assert.Equal(2, walkerProbe.Entered.Count);
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_enters_it_once_even_while_asleep()
    {
        scene.Ground();
        (_, TriggerProbe probe) = Coin();
        (Node walker, RigidBody body) = scene.Walker(new Vector3(0f, 0f, 5f));

        scene.Host.StepFor(6f);
        Assert.Single(probe.Entered);
        Assert.Same(walker, probe.Entered[0].Node);

        // Woken by a small shuffle, still inside: the contact never ended.
        body.Velocity = new Vector3(0.3f, 0f, 0f);
        // At 0.3 units per second the walker moves at most 0.3 in this time, less than the 0.8 of
        // both radii together, so it can't leave the sphere.
        scene.Host.StepFor(1f);
        Assert.Single(probe.Entered);
    }

    [Fact]
    public void A_trigger_that_is_destroyed_on_contact_reports_once_and_leaves_the_world()
    {
        scene.Ground();
        (Node coin, TriggerProbe probe) = Coin();
        // This and the probe sit on the same node and receive the same contact, so the probe's
        // entry must not be lost when the node is destroyed.
        coin.AddComponent(new DestroyOnTrigger());
        (Node walker, _) = scene.Walker(new Vector3(0f, 0f, 3f));
        walker.AddComponent(new Walk { Horizontal = new Vector3(0f, 0f, 3f) });

        scene.Host.StepFor(3f);
        Assert.Single(probe.Entered);
        Assert.True(coin.IsDestroyed);
        // With hitTriggers set, a miss means the coin is gone and not just ignored. The walker,
        // near z = 12, is beyond the ray's reach.
        Assert.False(scene.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out _, hitTriggers: true));
    }

    [Fact]
    public void An_inactive_trigger_reports_nothing()
    {
        scene.Ground();
        (Node coin, TriggerProbe probe) = Coin();
        // Switched off before the first step, while the walker still crosses its place.
        coin.SetActive(false);
        (Node walker, _) = scene.Walker(Vector3.Zero);
        walker.AddComponent(new Walk { Horizontal = new Vector3(0f, 0f, 3f) });

        scene.Host.StepFor(4f);
        Assert.Empty(probe.Entered);
    }

    private sealed class DestroyOnTrigger : Component
    {
        /// <summary>
        /// Destroys the node from within the contact callback, so the world must cope with losing a
        /// collider while it reports contacts.
        /// </summary>
        public override void OnTriggerEnter(Collider other) => Destroy(Node);
    }
}
