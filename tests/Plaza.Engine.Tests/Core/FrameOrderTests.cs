/*
 * Pins down what the game loop does within a frame and between frames: the order of hooks, fixed
 * steps, routines, destruction, scene loads and template instances. Most tests hang Probe
 * components under the scene root, step the headless host by a chosen time and compare the shared
 * journal with the expected entries. The journal is cleared between phases so that each assertion
 * sees only the steps just made. Step lengths matter, because a fixed step falls due for every
 * 0.02 s.
 */
using System.Collections;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Routines;

namespace Plaza.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    private GameLoop Loop => host.Loop;

    [Fact]
    public void Hooks_run_in_frame_order_and_start_runs_once_before_the_first_update()
    {
        var node = new Node("n");
        node.AddComponent(new Probe { Journal = journal });
        Assert.Empty(journal); // detached: nothing wakes

        node.SetParent(Loop.SceneRoot);
        Assert.Equal(["p.Awake"], journal);

        journal.Clear();
        // Start waits for the first frame rather than running on attachment, and comes even before
        // that frame's FixedUpdate.
        host.Step(0.02f); // exactly one fixed step
        host.Step(0.01f); // none
        Assert.Equal(
            ["p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate"],
            journal);
    }

    /// <summary>
    /// A long frame runs several fixed steps to catch up, here 0.1 / 0.02 = 5, but never more than
    /// MaxFixedStepsPerFrame.
    /// </summary>
    [Fact]
    public void Fixed_steps_catch_up_but_are_capped()
    {
        var node = new Node("n");
        node.AddComponent(new Probe { Journal = journal });
        node.SetParent(Loop.SceneRoot);

        host.Step(0.1f); // five steps of 0.02
        Assert.Equal(5, journal.Count(j => j == "p.FixedUpdate"));

        journal.Clear();
        host.Step(10f); // clamped frame; at most the cap, and the backlog is dropped
        Assert.Equal(Loop.Time.MaxFixedStepsPerFrame, journal.Count(j => j == "p.FixedUpdate"));
        journal.Clear();
        // Time left over from the ten-second frame would show up here as further fixed steps;
        // 0.001 s alone is too short for one.
        host.Step(0.001f);
        Assert.DoesNotContain("p.FixedUpdate", journal);
    }

    /// <summary>
    /// Two separate switches are tried: an inactive parent silences its child's components, and a
    /// disabled component stays silent on an active node.
    /// </summary>
    [Fact]
    public void Inactive_nodes_and_disabled_components_do_not_update()
    {
        var parent = new Node("parent");
        var child = new Node("child");
        child.SetParent(parent);
        var probe = child.AddComponent(new Probe { Journal = journal });
        parent.SetParent(Loop.SceneRoot);
        host.Step();

        journal.Clear();
        parent.SetActive(false);
        host.Step();
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(journal);

        parent.SetActive(true);
        probe.Enabled = false;
        host.Step();
        Assert.Empty(journal);
    }

    /// <summary>
    /// The child asks for its parent's destruction in the middle of Update, yet both still get
    /// LateUpdate. The repeated Destroy call must not produce a second OnDestroy.
    /// </summary>
    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_children_first_once()
    {
        var parent = new Node("parent");
        var child = new Node("child");
        child.SetParent(parent);
        parent.AddComponent(new Probe { Journal = journal, Label = "parent" });
        child.AddComponent(new Probe
        {
            Journal = journal,
            Label = "child",
            OnUpdate = _ => { parent.Destroy(); parent.Destroy(); },
        });
        parent.SetParent(Loop.SceneRoot);
        journal.Clear();

        // 0.01 s is less than a fixed step, so no FixedUpdate entries appear in the expected list.
        host.Step(0.01f);
        Assert.Equal(
            ["parent.Start", "child.Start", "parent.Update", "child.Update", "parent.LateUpdate", "child.LateUpdate",
             "child.OnDestroy", "parent.OnDestroy"],
            journal);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(Loop.Find("parent"));

        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    /// <summary>
    /// The bad node is attached first and throws on both steps, so the good one's two updates show
    /// that the exception stays with its component.
    /// </summary>
    [Fact]
    public void A_failing_component_does_not_stop_the_others()
    {
        var bad = new Node("bad");
        bad.AddComponent(new Probe { Journal = journal, Label = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") });
        var good = new Node("good");
        good.AddComponent(new Probe { Journal = journal, Label = "good" });
        bad.SetParent(Loop.SceneRoot);
        good.SetParent(Loop.SceneRoot);

        host.Step();
        host.Step();
        Assert.Equal(2, journal.Count(j => j == "good.Update"));
    }

    /// <summary>
    /// Follows one routine through every kind of yield: null, a timed wait, a nested routine, and
    /// the same wait object again. Its last loop never ends, so only the destruction of its
    /// component can stop it.
    /// </summary>
    [Fact]
    public void Routines_resume_after_update_wait_game_time_and_stop_with_their_component()
    {
        var node = new Node("n");
        var probe = node.AddComponent(new Probe { Journal = journal });
        node.SetParent(Loop.SceneRoot);
        var wait = new Wait(0.5f);

        IEnumerator Steps()
        {
            journal.Add("r.first");
            yield return null;
            journal.Add("r.next-frame");
            yield return wait;
            journal.Add("r.after-wait");
            yield return Nested();
            journal.Add("r.after-nested");
            yield return wait; // the same wait, timed afresh
            journal.Add("r.after-second-wait");
            while (true) yield return null;
        }

        IEnumerator Nested()
        {
            journal.Add("nested");
            yield return null;
        }

        host.Step(); // Start
        journal.Clear();
        Routine routine = probe.StartRoutine(Steps());
        Assert.Equal(["r.first"], journal); // the first step runs at once

        journal.Clear();
        host.Step(0.1f);
        // A resumed routine runs between Update and LateUpdate. The 0.1 s frame also brings fixed
        // steps, which are filtered out.
        Assert.Equal(["p.Update", "r.next-frame", "p.LateUpdate"], journal.Where(j => !j.EndsWith("FixedUpdate", StringComparison.Ordinal)));

        journal.Clear();
        host.StepFrames(3, 0.1f); // 0.3 s: still waiting
        Assert.DoesNotContain("r.after-wait", journal);
        // The wait began in the r.next-frame step, so 3 + 2 frames of 0.1 s complete it. The
        // nested routine then starts within that same frame.
        host.StepFrames(2, 0.1f); // 0.5 s
        Assert.Contains("r.after-wait", journal);
        Assert.Contains("nested", journal);

        // Nested ends on this frame and the outer routine goes on without losing another one, then
        // begins its second wait.
        host.Step(0.1f);
        Assert.Contains("r.after-nested", journal);
        Assert.DoesNotContain("r.after-second-wait", journal);
        // A wait that kept its old timing would already have been over on the frame before; a
        // fresh one needs this further 0.5 s.
        host.StepFor(0.5f, 0.1f);
        Assert.Contains("r.after-second-wait", journal);

        node.Destroy();
        host.Step();
        Assert.False(routine.IsRunning);
        Assert.Equal(0, Loop.Routines.Count);
    }

    /// <summary>
    /// Scene 0 loads at once, so "keep" can be found and marked persistent before any step. Scene 1
    /// is only requested, and replaces "a" when the frame ends.
    /// </summary>
    [Fact]
    public void Scene_load_replaces_the_scene_and_keeps_persistent_nodes()
    {
        Loop.Scenes.Register(0, (root, _) =>
        {
            var a = new Node("a");
            a.AddComponent(new Probe { Journal = journal, Label = "a" });
            a.SetParent(root);
            var keep = new Node("keep");
            keep.AddComponent(new Probe { Journal = journal, Label = "keep" });
            keep.SetParent(root);
        });
        Loop.Scenes.Register(1, (root, _) => new Node("b").SetParent(root));

        Loop.LoadSceneNow(0);
        Loop.DontDestroyOnLoad(Loop.Find("keep")!);
        host.StepFor(1f);
        Assert.Equal(1f, Loop.Time.TimeSinceLevelLoad, 3);

        journal.Clear();
        Loop.LoadScene(1); // at the end of the frame
        host.Step(0.01f);
        Assert.Equal(1, Loop.SceneIndex);
        Assert.Contains("a.OnDestroy", journal);
        Assert.DoesNotContain("keep.OnDestroy", journal);
        Assert.Null(Loop.Find("a"));
        Assert.NotNull(Loop.Find("b"));
        Assert.NotNull(Loop.Find("keep"));
        // The load comes after the frame's 0.01 s has been counted, so the new level's clock still
        // reads zero.
        Assert.Equal(0f, Loop.Time.TimeSinceLevelLoad, 3);

        journal.Clear();
        host.Step();
        Assert.Contains("keep.Update", journal);
    }

    /// <summary>
    /// Instantiate takes a world pose even when a parent is given, and wakes the copy without
    /// waiting for a step.
    /// </summary>
    [Fact]
    public void Templates_load_by_name_and_instances_wake_at_once_at_their_pose()
    {
        Loop.Templates.Register("thing", () =>
        {
            var n = new Node("thing");
            n.AddComponent(new Probe { Journal = journal, Label = "thing" });
            new Node("part") { LocalPosition = new Vector3(0, 1, 0) }.SetParent(n);
            return n;
        });
        Assert.Null(Loop.Templates.Load("missing"));

        var parent = new Node("parent") { LocalPosition = new Vector3(10, 0, 0) };
        parent.SetParent(Loop.SceneRoot);
        Node a = Loop.Instantiate(Loop.Templates.Load("thing")!, new Vector3(1, 2, 3), Quaternion.Identity, parent);
        Node b = Loop.Instantiate(Loop.Templates.Load("thing")!, new Vector3(4, 5, 6), Quaternion.Identity);

        // Two entries for two instances: registering and loading the template wake nothing.
        Assert.Equal(["thing.Awake", "thing.Awake"], journal);
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(1, 2, 3), a.Position);
        // The parent stands at x = 10, so world x = 1 becomes local 1 - 10 = -9.
        Assert.Equal(new Vector3(-9, 2, 3), a.LocalPosition);
        // The part keeps its offset inside the instance: (4, 5, 6) + (0, 1, 0).
        Assert.Equal(new Vector3(4, 6, 6), b.Find("part")!.Position);
    }
}
