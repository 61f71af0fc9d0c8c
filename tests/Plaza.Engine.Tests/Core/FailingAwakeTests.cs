/*
 * Checks that an exception from Awake is logged while the rest of a scene or template instance
 * still comes up. A failing component sits beside and above healthy probes, whose shared journal
 * shows who woke, while a log listener collects the messages. The listener must be live before the
 * scene loads, and the log flushed before the lines are counted.
 */
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Logging;

namespace Plaza.Engine.Tests.Core;

public sealed class FailingAwakeTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    /// <summary>
    /// The unique text lets the test count its own messages, whatever else is logged in the
    /// process.
    /// </summary>
    private static readonly string Failure = "awake failed " + Guid.NewGuid().ToString("N");

    private sealed class Failing : Component
    {
        public override void Awake() => throw new InvalidOperationException(Failure);
    }

    [Fact]
    public void A_throwing_Awake_is_logged_and_neither_the_scene_build_nor_an_instantiation_stops()
    {
        var lines = new List<string>();
        string warmUp = "warm-up " + Guid.NewGuid().ToString("N");
        // Declared before the subscription, so it is disposed after it.
        using var listening = new ManualResetEventSlim();
        using IDisposable subscription = Log.Listen(line =>
        {
            if (line == warmUp) listening.Set();
            // The log calls this from its writer, not from the test's own flow, hence the lock
            // here and at the count.
            lock (lines) lines.Add(line);
        });
        // The writer takes up a new listener between batches.
        while (!listening.IsSet)
        {
            Log.Write(warmUp);
            listening.Wait(100);
        }
        host.Loop.Scenes.Register(0, (root, _) =>
        {
            var first = new Node("first");
            first.AddComponent(new Failing());
            first.AddComponent(new Probe { Journal = journal, Label = "beside" });
            first.SetParent(root);
            var second = new Node("second");
            second.AddComponent(new Probe { Journal = journal, Label = "after" });
            second.SetParent(root);
        });
        ObjectTemplate template = host.Loop.Templates.Register("failing", () =>
        {
            var node = new Node("made");
            node.AddComponent(new Failing());
            new Node("made child").SetParent(node);
            node.Children[0].AddComponent(new Probe { Journal = journal, Label = "child" });
            return node;
        });

        host.Loop.LoadSceneNow(0);
        Node made = host.Loop.Instantiate(template);
        host.Step();

        Assert.NotNull(host.Loop.Find("second"));
        Assert.Same(host.Loop.SceneRoot, made.Parent);
        Assert.Equal(["beside.Awake", "after.Awake", "child.Awake"], journal.Where(j => j.EndsWith(".Awake", StringComparison.Ordinal)));
        Assert.Contains("child.Update", journal);
        Assert.True(Log.Flush(TimeSpan.FromSeconds(10)));
        // One message comes from the scene's failing node and one from the template's.
        lock (lines) Assert.Equal(2, lines.Count(l => l == "Failing Message:" + Failure));
    }
}
