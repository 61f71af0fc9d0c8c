/*
 * Times the fixed step of a filled scene against that of an empty host and reports the difference
 * as the cost of physics and walkers. Run builds both hosts, steps them through an equal warm-up
 * and passes each to MeasureMs. Build fills the scene through Static and gives each walker a
 * Wanderer, whose FixedUpdate steers it and casts its rays.
 */
using System.Diagnostics;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Physics;

namespace Plaza.Bench.Physics;

/// <summary>
/// Physics step cost in a town-sized scene: 300 static boxes on a ground, 80 capsule walkers that steer and cast
/// the avatar's rays every step, 20 falling balls. One frame is one 0.02 s fixed step.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Serves as warm-up length, measured length and divisor alike: 3000 steps of 0.02 s are 60 s
    /// of simulated time.
    /// </summary>
    private const int Frames = 3000;

    public static int Run()
    {
        var host = new HeadlessHost();
        Build(host.Loop);
        var empty = new HeadlessHost();

        // Warm up: let the balls land, the collections reach their working size and the JIT settle.
        for (int i = 0; i < Frames; i++) { host.Step(0.02f); empty.Step(0.02f); }

        double baseline = MeasureMs(empty, out _, out _);
        double full = MeasureMs(host, out long allocated, out int gen0);
        double perStep = full - baseline;
        Console.WriteLine($"physics: 100 bodies (80 walkers, 20 balls) + 300 static boxes, {Frames} steps of 0.02 s");
        // MeasureMs returns milliseconds, hence the factor 1000. The budget is the step itself:
        // 0.02 s is 20000 us.
        Console.WriteLine($"physics: {perStep * 1000.0:F1} us per step (frame {full * 1000.0:F1} us, empty frame {baseline * 1000.0:F1} us), budget 20000 us");
        Console.WriteLine($"physics: {allocated} bytes allocated, {gen0} gen0 collections over {Frames} steps");
        return 0;
    }

    private static double MeasureMs(HeadlessHost host, out long allocated, out int gen0)
    {
        int collections = GC.CollectionCount(0);
        // Counts the bytes of this thread only, while the gen0 count covers the whole process.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) host.Step(0.02f);
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        gen0 = GC.CollectionCount(0) - collections;
        return watch.Elapsed.TotalMilliseconds / Frames;
    }

    private static void Build(GameLoop loop)
    {
        // A fixed seed gives the same box heights from run to run.
        var random = new Random(7);
        Static(loop, new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 15; z++)
            {
                float height = 2f + (float)random.NextDouble() * 4f;
                // Centred at half its height, a box stands on y = 0, the top of the ground (centre
                // -0.5, thickness 1).
                Static(loop, new Vector3(-80f + x * 8f, height / 2f, -60f + z * 8f), new Vector3(3f, height, 3f));
            }

        for (int i = 0; i < 80; i++)
        {
            var node = new Node("Walker" + i) { Layer = 8 };
            // Four rows of 20, offset by 4 from the 8-unit box grid, so each walker starts midway
            // between boxes: x = -84 lies before the first box at -80.
            node.LocalPosition = new Vector3(-84f + (i % 20) * 8f, 0.1f, -64f + (i / 20) * 8f);
            node.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
            node.AddComponent(new RigidBody { FreezeRotation = true });
            node.AddComponent(new Wanderer { Seed = i });
            node.SetParent(loop.SceneRoot, keepWorldPose: false);
        }
        for (int i = 0; i < 20; i++)
        {
            var node = new Node("Ball" + i);
            node.LocalPosition = new Vector3(-76f + i * 8f, 10f + i, -56f);
            node.AddComponent(new SphereCollider { Radius = 0.4f });
            node.AddComponent(new RigidBody());
            node.SetParent(loop.SceneRoot, keepWorldPose: false);
        }
    }

    private static void Static(GameLoop loop, Vector3 center, Vector3 size)
    {
        var node = new Node("Box");
        node.LocalPosition = center;
        node.AddComponent(new BoxCollider { Size = size });
        node.SetParent(loop.SceneRoot, keepWorldPose: false);
    }

    /// <summary>Walks like the avatar controller: obstacle ray ahead, ground ray down, velocity set, a new heading now and then.</summary>
    private sealed class Wanderer : Component
    {
        private float heading;
        private int steps;

        public int Seed { get; init; }

        public override void FixedUpdate()
        {
            // The heading changes at steps 0, 100, 200 and so on, every 2 s. Seed 5 gives 186,
            // then 286, then 386 % 360 = 26.
            if (steps++ % 100 == 0) heading = (Seed * 37 + steps) % 360;
            Node.LocalEulerAngles = new Vector3(0f, heading, 0f);
            Vector3 forward = Node.Forward;
            // The mask leaves out layer 8, the walkers' own, so a walker is stopped neither by its
            // own capsule nor by another's.
            bool blocked = Loop.Physics.Raycast(Node.Position + Vector3.UnitY, forward, 1f, ~(1 << 8), out _);
            Loop.Physics.Raycast(Node.Position + new Vector3(0f, 0.08f, 0f), -Vector3.UnitY, 0.1f, PhysicsWorld.AllLayers, out _);
            RigidBody body = GetComponent<RigidBody>()!;
            Vector3 v = blocked ? Vector3.Zero : forward * 3f;
            // The vertical speed is kept, so that steering does not cancel falling.
            body.Velocity = new Vector3(v.X, body.Velocity.Y, v.Z);
        }
    }
}
