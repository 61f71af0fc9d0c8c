using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;

namespace Plaza.Engine.Physics;

/// <summary>
/// The loop's physics world over Jitter2: bodies and colliders register themselves as they join the scene,
/// the loop steps it after each fixed step's FixedUpdate, and ray casts query it.
/// Ray casts see colliders where the last step (or the last rebuild) put them; a static collider moved by
/// code is followed at the next step. Trigger callbacks run on the loop's thread once the step is over.
/// The Jitter world is made on first use, so loops without physics cost nothing.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    private readonly GameLoop loop;
    private readonly Dictionary<Node, PhysicsBody> byNode = [];
    private readonly List<PhysicsBody> bodies = [];
    private readonly List<PhysicsBody> dirty = [];
    private readonly Dictionary<ulong, Collider> owners = [];
    private HashSet<ShapePair> touching = [];
    private HashSet<ShapePair> touchedBefore = [];
    private readonly List<ShapePair> entered = [];
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int rayMask;
    private bool rayTriggers;

    internal PhysicsWorld(GameLoop loop)
    {
        this.loop = loop;
        rayPre = AcceptCandidate;
        // A ray that starts inside a shape does not hit that shape (Jitter reports it with a zero normal).
        rayPost = static result => result.Normal != JVector.Zero;
    }

    internal GameLoop Loop => loop;

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null) world.Gravity = value;
        }
    }

    /// <summary>Number of bodies in the simulation, static ones included.</summary>
    internal int BodyCount
    {
        get
        {
            int count = 0;
            foreach (PhysicsBody b in bodies)
                if (b.Body is not null) count++;
            return count;
        }
    }

    /// <summary>
    /// Finds the nearest collider along a ray on a layer of <paramref name="layerMask"/>, up to
    /// <paramref name="maxDistance"/>. Colliders of inactive nodes or disabled colliders are never hit, nor is a
    /// collider the ray starts inside; triggers only with <paramref name="hitTriggers"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (world is null || !(length > 1e-12f) || !(maxDistance > 0f)) return false;
        FlushDirty();
        Vector3 dir = direction / length;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        if (!world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
            return false;
        Collider collider = owners[((RigidBodyShape)proxy!).ShapeId];
        hit = new RaycastHit(collider.Node, collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    private bool AcceptCandidate(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape
        && owners.TryGetValue(shape.ShapeId, out Collider? c)
        && (rayTriggers || !c.IsTrigger)
        && (rayMask & (1 << c.Node.Layer)) != 0
        && c.IsActiveAndEnabled;

    internal void Step(float seconds)
    {
        if (world is null) return;
        FlushDirty();
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody b = bodies[i];
            if (b.ActivityChanged() || !b.BeforeStep(seconds))
            {
                Rebuild(b);
                b.BeforeStep(seconds);
            }
        }

        // One thread: for this many bodies it is fast enough, allocates nothing and gives repeatable runs.
        world.Step(seconds, multiThread: false);

        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        ReportTriggers();
    }

    // ---- triggers ----

    internal bool IsTrigger(RigidBodyShape shape) => owners.TryGetValue(shape.ShapeId, out Collider? c) && c.IsTrigger;

    internal void RecordTouch(ShapePair pair) => touching.Add(pair);

    private void ReportTriggers()
    {
        entered.Clear();
        foreach (ShapePair pair in touching)
            if (!touchedBefore.Contains(pair)) entered.Add(pair);
        // Jitter skips sleeping bodies, so a body asleep inside a trigger reports no contact: it still touches.
        foreach (ShapePair pair in touchedBefore)
            if (!touching.Contains(pair) && Unseen(pair)) touching.Add(pair);
        (touchedBefore, touching) = (touching, touchedBefore);
        touching.Clear();

        // Callbacks may add or destroy anything: work from the list of pairs, looking each collider up again.
        for (int i = 0; i < entered.Count; i++)
        {
            ShapePair pair = entered[i];
            if (!owners.TryGetValue(pair.Low, out Collider? a) || !owners.TryGetValue(pair.High, out Collider? b)) continue;
            Notify(a.Node, b);
            if (!b.IsDestroyed && !a.IsDestroyed) Notify(b.Node, a);
        }
    }

    private bool Unseen(ShapePair pair) =>
        owners.TryGetValue(pair.Low, out Collider? a) && owners.TryGetValue(pair.High, out Collider? b)
        && (a.Entry?.MissedContacts == true || b.Entry?.MissedContacts == true);

    private static void Notify(Node node, Collider other)
    {
        IReadOnlyList<Component> components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if ((c.Hooks & HookSet.TriggerEnter) == 0 || c.IsDestroyed || !c.Enabled) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { Log.Exception(c.GetType().Name, e); }
        }
    }

    // ---- registration, called by the loop ----

    internal void OnComponentAdded(Component component)
    {
        switch (component)
        {
            case RigidBody rigid:
                PhysicsBody entry = EntryOf(rigid.Node);
                if (entry.Rigid is not null)
                {
                    Log.Write("RigidBody on " + rigid.Node.Name + " ignored: the node already has one");
                    return;
                }
                Tear(entry);
                entry.Rigid = rigid;
                rigid.Entry = entry;
                entry.MarkDirty();
                MarkBelowDirty(rigid.Node);
                break;
            case Collider collider:
                PhysicsBody owner = EntryOf(collider.Node);
                owner.Colliders.Add(collider);
                collider.Entry = owner;
                owner.MarkDirty();
                break;
        }
    }

    internal void OnComponentRemoved(Component component)
    {
        switch (component)
        {
            case RigidBody { Entry: { } entry } rigid when entry.Rigid == rigid:
                Tear(entry);
                entry.Rigid = null;
                rigid.Entry = null;
                Settle(entry);
                MarkBelowDirty(rigid.Node);
                break;
            case Collider { Entry: { } owner } collider:
                Tear(owner);
                owner.Colliders.Remove(collider);
                collider.Entry = null;
                Settle(owner);
                break;
        }
    }

    internal void OnNodeDestroyed(Node node)
    {
        if (!byNode.TryGetValue(node, out PhysicsBody? entry)) return;
        Tear(entry);
        Forget(entry);
    }

    internal void MarkDirty(PhysicsBody entry)
    {
        if (entry.Dirty) return;
        entry.Dirty = true;
        dirty.Add(entry);
    }

    /// <summary>Colliders below a node that gains or loses a rigid body leave or rejoin the simulation.</summary>
    private void MarkBelowDirty(Node node)
    {
        IReadOnlyList<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (byNode.TryGetValue(children[i], out PhysicsBody? entry)) entry.MarkDirty();
            MarkBelowDirty(children[i]);
        }
    }

    private PhysicsBody EntryOf(Node node)
    {
        if (byNode.TryGetValue(node, out PhysicsBody? entry)) return entry;
        EnsureWorld();
        entry = new PhysicsBody(node, this) { Index = bodies.Count };
        bodies.Add(entry);
        byNode.Add(node, entry);
        return entry;
    }

    /// <summary>After a removal: forget an entry left with nothing, rebuild one that still has parts.</summary>
    private void Settle(PhysicsBody entry)
    {
        if (entry.IsEmpty) Forget(entry);
        else entry.MarkDirty();
    }

    private void Forget(PhysicsBody entry)
    {
        if (entry.Index < 0) return;
        // Swap-remove keeps the list dense without shifting.
        PhysicsBody last = bodies[^1];
        bodies[entry.Index] = last;
        last.Index = entry.Index;
        bodies.RemoveAt(bodies.Count - 1);
        entry.Index = -1;
        byNode.Remove(entry.Node);
        foreach (Collider c in entry.Colliders) c.Entry = null;
        if (entry.Rigid is not null) entry.Rigid.Entry = null;
    }

    private void FlushDirty()
    {
        if (dirty.Count == 0) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            PhysicsBody entry = dirty[i];
            entry.Dirty = false;
            if (entry.Index >= 0) Rebuild(entry);
        }
        dirty.Clear();
    }

    private void Rebuild(PhysicsBody entry)
    {
        Tear(entry);
        entry.Build(world!, owners);
    }

    private void Tear(PhysicsBody entry) => entry.Tear(world!, owners);

    private void EnsureWorld()
    {
        if (world is not null) return;
        world = new World { Gravity = gravity };
        world.NarrowPhaseFilter = new ContactFilter(world.NarrowPhaseFilter, this);
    }
}
