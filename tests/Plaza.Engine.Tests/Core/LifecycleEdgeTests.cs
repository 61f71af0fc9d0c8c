/*
 * Covers changes to the scene tree made while the loop is walking it. Probes act from inside their
 * own hooks: they load a scene, move a node, add a component or start a routine, and the journal
 * then shows whether every other node was still handled properly. Destroy takes effect only at the
 * end of a step, so tests step once to carry it out and often again to see that nothing lingers.
 * The last test needs no loop and checks transform versions on detached nodes.
 */
using System.Collections;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;

namespace Plaza.Engine.Tests.Core;

/// <summary>Scene loads, destruction and re-parenting started from inside a running frame.</summary>
public sealed class LifecycleEdgeTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    private GameLoop Loop => host.Loop;

    /// <summary>
    /// Each case loads scene 1 from a different hook of old0. None of the four old nodes may be
    /// missed or destroyed twice, so exactly four OnDestroy entries are expected.
    /// </summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_scene_loaded_at_once_from_a_hook_replaces_the_scene_and_the_frame_goes_on(string hook)
    {
        bool loaded = false;
        Loop.Scenes.Register(0, (root, _) =>
        {
            // The loader comes first in every list, so the others are still to run when the scene goes.
            for (int i = 0; i < 4; i++)
            {
                var n = new Node("old" + i);
                n.AddComponent(new Probe
                {
                    Journal = journal,
                    Label = "old" + i,
                    OnHook = (p, h) =>
                    {
                        if (h != hook || loaded) return;
                        // Set before the load, so that no other old probe reaching the same hook
                        // starts a second one.
                        loaded = true;
                        p.Loop.LoadSceneNow(1);
                    },
                });
                n.SetParent(root);
            }
        });
        Loop.Scenes.Register(1, (root, _) =>
        {
            var n = new Node("new");
            n.AddComponent(new Probe { Journal = journal, Label = "new" });
            n.SetParent(root);
        });
        Loop.LoadSceneNow(0);

        // A step of 0.02 s makes a fixed step due, which the FixedUpdate case needs. After a load
        // from LateUpdate, the new node gets its first Update only in the second step.
        host.Step(0.02f);
        host.Step(0.02f);

        Assert.True(loaded);
        Assert.Equal(1, Loop.SceneIndex);
        Assert.Null(Loop.Find("old1"));
        Assert.Equal(4, journal.Count(j => j.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.Contains("new.Update", journal);
    }

    /// <summary>
    /// Both refused moves must leave the node where it was, still owned by the scene, or the next
    /// scene load would not remove it.
    /// </summary>
    [Fact]
    public void A_live_node_cannot_move_under_a_detached_or_destroyed_node()
    {
        var live = new Node("live");
        live.AddComponent(new Probe { Journal = journal });
        live.SetParent(Loop.SceneRoot);
        var gone = new Node("gone");
        gone.SetParent(Loop.SceneRoot);
        gone.Destroy();
        // Carries out the destruction, so that "gone" is really destroyed when it is used as a
        // parent below.
        host.Step();

        Assert.Throws<InvalidOperationException>(() => live.SetParent(new Node("detached")));
        Assert.Throws<InvalidOperationException>(() => live.SetParent(gone));

        // It stays in the scene, and leaves with it.
        Assert.Same(Loop.SceneRoot, live.Parent);
        Loop.Scenes.Register(1, (_, _) => { });
        Loop.LoadSceneNow(1);
        // Drops the entries made by the load itself; an Update after this would mean the node
        // outlived its scene.
        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    /// <summary>
    /// Node "a" leaves root's child list while that list is being woken. A plain walk by index
    /// would then find "c" in the second place and skip "b".
    /// </summary>
    [Fact]
    public void Every_node_of_an_attached_tree_wakes_when_an_awake_moves_its_own_node_out()
    {
        var root = new Node("root");
        foreach (string label in (string[])["a", "b", "c"])
        {
            var n = new Node(label);
            n.AddComponent(new Probe
            {
                Journal = journal,
                Label = label,
                // "a" leaves for the scene root as it wakes, as a rig that unparents itself does.
                OnHook = (p, h) => { if (h == "Awake" && p.Label == "a") p.Node.SetParent(p.Loop.SceneRoot); },
            });
            n.SetParent(root);
        }

        // Attaching the root wakes the whole tree within this call, so the move by "a" happens
        // inside it.
        root.SetParent(Loop.SceneRoot);
        host.Step();

        Assert.Equal(["a.Awake", "b.Awake", "c.Awake"], journal.Where(j => j.EndsWith(".Awake", StringComparison.Ordinal)));
        Assert.Contains("b.Update", journal);
    }

    /// <summary>
    /// The new component arrives when its node is already being torn down. It must still get its
    /// own OnDestroy and never an Update.
    /// </summary>
    [Fact]
    public void A_component_added_by_on_destroy_is_destroyed_with_its_node()
    {
        var node = new Node("n");
        Probe? late = null;
        node.AddComponent(new Probe
        {
            Journal = journal,
            OnHook = (p, h) => { if (h == "OnDestroy") late = p.Node.AddComponent(new Probe { Journal = journal, Label = "late" }); },
        });
        node.SetParent(Loop.SceneRoot);
        host.Step();

        node.Destroy();
        host.Step();
        host.Step();

        Assert.NotNull(late);
        Assert.True(late.IsDestroyed);
        Assert.Contains("late.OnDestroy", journal);
        Assert.DoesNotContain("late.Update", journal);
    }

    /// <summary>
    /// Destroying the player takes its children along, but the body's OnDestroy moves the camera to
    /// the scene root first. The camera must then count as an ordinary live node, although it
    /// belonged to the doomed tree when the destruction began.
    /// </summary>
    [Fact]
    public void An_on_destroy_that_rescues_a_sibling_leaves_it_alive_and_the_frame_intact()
    {
        var player = new Node("player");
        var camera = new Node("camera");
        camera.AddComponent(new Probe { Journal = journal, Label = "camera" });
        camera.SetParent(player);
        var body = new Node("body");
        body.AddComponent(new Probe
        {
            Journal = journal,
            Label = "body",
            OnHook = (p, h) => { if (h == "OnDestroy") camera.SetParent(p.Loop.SceneRoot); },
        });
        body.SetParent(player);
        player.SetParent(Loop.SceneRoot);
        host.Step();

        player.Destroy();
        host.Step();
        // Cleared after the destroying frame, so the camera's Update can only come from the frame
        // that follows.
        journal.Clear();
        host.Step();

        Assert.True(player.IsDestroyed);
        Assert.True(body.IsDestroyed);
        Assert.False(camera.IsDestroyed);
        Assert.Same(Loop.SceneRoot, camera.Parent);
        Assert.Contains("camera.Update", journal);
    }

    /// <summary>
    /// Routines resume after Update, so one started in Update could wrongly take its second step in
    /// the same frame.
    /// </summary>
    [Fact]
    public void A_routine_started_in_update_resumes_from_yield_null_on_the_next_frame()
    {
        var node = new Node("n");
        node.AddComponent(new Probe
        {
            Journal = journal,
            OnUpdate = p => { if (p.Loop.Time.FrameCount == 2) p.StartRoutine(Steps()); },
        });
        node.SetParent(Loop.SceneRoot);

        IEnumerator Steps()
        {
            journal.Add("r.first");
            yield return null;
            journal.Add("r.second");
        }

        // Frame 1 gets Start out of the way; the routine begins in frame 2. Three steps of 0.001 s
        // never add up to a fixed step.
        host.Step(0.001f);
        journal.Clear();
        host.Step(0.001f);
        Assert.Equal(["p.Update", "r.first", "p.LateUpdate"], journal);
        journal.Clear();
        host.Step(0.001f);
        Assert.Equal(["p.Update", "r.second", "p.LateUpdate"], journal);
    }

    /// <summary>
    /// Someone who caches by TransformVersion must see every ancestor move, even when nobody read
    /// the matrices between two moves.
    /// </summary>
    [Fact]
    public void A_descendant_version_changes_each_time_an_ancestor_moves_even_unread()
    {
        var top = new Node("top");
        var middle = new Node("middle");
        var leaf = new Node("leaf");
        middle.SetParent(top);
        leaf.SetParent(middle);
        // Brings the matrices up to date, so the first move below starts from a clean state.
        _ = leaf.WorldMatrix;

        top.LocalPosition = new Vector3(1, 0, 0);
        int seen = leaf.TransformVersion;
        Quaternion rotationSeen = leaf.Rotation; // a world read that leaves the matrices dirty

        // The leaf's matrices are still out of date from the first move. Passing on changes only
        // to up-to-date nodes would miss this second one.
        top.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.NotEqual(seen, leaf.TransformVersion);
        Assert.NotEqual(rotationSeen, leaf.Rotation);

        seen = leaf.TransformVersion;
        middle.SetParent(null); // detached: leaves the moved top behind
        Assert.NotEqual(seen, leaf.TransformVersion);
    }
}
