using System.Numerics;
using Plaza.Engine.Audio;
using Plaza.Engine.Device;
using Plaza.Engine.Physics;
using Plaza.Engine.Rendering;
using Plaza.Engine.Routines;
using Plaza.Engine.UI;

namespace Plaza.Engine.Core;

/// <summary>
/// One running game: the scene graph, its clock, input and services, and the frame that runs the components.
/// One frame: pending starts, physics steps to catch up (each: FixedUpdate, then the physics step), Update,
/// routines, LateUpdate, the destroy queue, then a pending scene load. A host calls <see cref="Tick"/> and renders.
/// </summary>
public sealed class GameLoop
{
    private readonly List<Component> starting = [];
    private readonly List<Component> updating = [];
    private readonly List<Component> lateUpdating = [];
    private readonly List<Component> fixedUpdating = [];
    private readonly List<Node> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private float fixedAccumulator;
    private bool listsNeedCompaction;
    private int pendingScene = -1;
    private PhysicsWorld? physics;

    public GameLoop(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        Platform = platform;
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        UI = new EventSystem(this);
        PersistentRoot = new Node("Persistent");
        PersistentRoot.SetLoopRecursive(this);
        SceneRoot = NewSceneRoot(-1);
    }

    public Time Time { get; } = new();

    public Input.Input Input { get; } = new();

    public Application Application { get; } = new();

    public RuntimePlatform Platform { get; set; }

    public bool IsAndroid => Platform == RuntimePlatform.Android;

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public ObjectTemplates Templates { get; } = new();

    /// <summary>
    /// The loop's physics world, made on first use: a loop without bodies or colliders (the relay's) never loads
    /// the physics engine.
    /// </summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    public RenderSettings RenderSettings { get; } = new();

    /// <summary>The cameras, lights, mesh renderers and canvases of the running scenes.</summary>
    public RenderRegistry Rendering { get; } = new();

    /// <summary>Pointer dispatch and keyboard focus of the UI.</summary>
    public EventSystem UI { get; }

    /// <summary>The sounds playing and the microphone; the host mixes and feeds them.</summary>
    public AudioSystem Audio { get; } = new();

    /// <summary>Root of the current scene; replaced on every scene load.</summary>
    public Node SceneRoot { get; private set; }

    /// <summary>Root of the nodes that survive scene loads.</summary>
    public Node PersistentRoot { get; }

    /// <summary>Index of the scene loaded last, -1 before any.</summary>
    public int SceneIndex { get; private set; } = -1;

    /// <summary>Fired after a scene has been built and woken.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Tick(float deltaSeconds)
    {
        Time.BeginFrame(deltaSeconds);
        Input.BeginFrame();
        RunStarts();

        fixedAccumulator += Time.UnscaledDeltaTime;
        int steps = 0;
        float step = Time.FixedDeltaTime;
        while (fixedAccumulator >= step && steps < Time.MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            try
            {
                RunHook(fixedUpdating, static c => c.FixedUpdate());
                physics?.Step(step);
            }
            finally { Time.InFixedStep = false; }
        }
        if (steps == Time.MaxFixedStepsPerFrame && fixedAccumulator >= step) fixedAccumulator = 0f;

        UI.Process();
        RunHook(updating, static c => c.Update());
        Routines.RunFrame();
        RunHook(lateUpdating, static c => c.LateUpdate());
        FlushDestroyQueue();
        if (listsNeedCompaction) CompactLists();
        Input.EndFrame();

        if (pendingScene >= 0)
        {
            int index = pendingScene;
            pendingScene = -1;
            LoadSceneNow(index);
        }
    }

    /// <summary>Loads a scene at the end of the current frame, or of the next one when called between frames.</summary>
    public void LoadScene(int index) => pendingScene = index;

    /// <summary>Loads a scene now: every node of the current scene is destroyed, the persistent ones stay.</summary>
    public void LoadSceneNow(int index)
    {
        Node old = SceneRoot;
        old.DestroyNow();
        FlushDestroyQueue();
        // The lists are compacted at the end of the frame: a hook pass may be walking them now.
        SceneIndex = index;
        Time.MarkLevelLoaded();
        SceneRoot = NewSceneRoot(index);
        Scenes.Build(index, SceneRoot);
        SceneLoaded?.Invoke(index);
    }

    /// <summary>Keeps a root-level node of the current scene across scene loads.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        Node root = node;
        while (root.Parent is not null && root.Parent != SceneRoot && root.Parent != PersistentRoot) root = root.Parent;
        root.SetParent(PersistentRoot);
    }

    /// <summary>Creates an instance of a template at a pose, under <paramref name="parent"/> or the scene root; it wakes at once.</summary>
    public Node Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        Node node = template.Build();
        node.LocalPosition = position;
        node.LocalRotation = rotation;
        // A detached node's local pose is its world pose; keep it under the new parent.
        node.SetParent(parent ?? SceneRoot, keepWorldPose: true);
        return node;
    }

    public Node Instantiate(ObjectTemplate template, Node? parent = null)
    {
        Node node = template.Build();
        node.SetParent(parent ?? SceneRoot, keepWorldPose: false);
        return node;
    }

    /// <summary>Finds a node by name in the current scene, then among the persistent nodes.</summary>
    public Node? Find(string name) => SceneRoot.FindDeep(name) ?? PersistentRoot.FindDeep(name);

    /// <summary>First component of a type anywhere in the running scenes.</summary>
    public T? FindComponent<T>() where T : class =>
        SceneRoot.GetComponentInChildren<T>() ?? PersistentRoot.GetComponentInChildren<T>();

    // ---- live-tree bookkeeping, called by nodes ----

    internal void Attach(Node subtreeRoot)
    {
        subtreeRoot.SetLoopRecursive(this);
        WakeTree(subtreeRoot);
    }

    private void WakeTree(Node node)
    {
        // Components may add children while waking; walk by index.
        IReadOnlyList<Component> comps = node.Components;
        for (int i = 0; i < comps.Count; i++) Wake(comps[i]);
        IReadOnlyList<Node> kids = node.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            Node kid = kids[i];
            WakeTree(kid);
            // An Awake moved children in or out: walk again, waking is idempotent and no sibling is skipped.
            if (i >= kids.Count || kids[i] != kid) i = -1;
        }
    }

    internal void Wake(Component c)
    {
        if (c.State != ComponentState.Detached) return;
        c.Hooks = HookSets.Of(c.GetType());
        c.State = ComponentState.Awake;
        starting.Add(c);
        if ((c.Hooks & HookSet.Update) != 0) updating.Add(c);
        if ((c.Hooks & HookSet.LateUpdate) != 0) lateUpdating.Add(c);
        if ((c.Hooks & HookSet.FixedUpdate) != 0) fixedUpdating.Add(c);
        if (c is RigidBody or Collider) Physics.OnComponentAdded(c);
        // Like the other hooks: a failing Awake is logged, and the scene build or instantiation goes on.
        Invoke(c, static x => x.Awake());
    }

    internal void QueueDestroy(Node node)
    {
        node.DestroyQueued = true;
        destroyQueue.Add(node);
    }

    internal void QueueDestroy(Component component)
    {
        if (component.State is ComponentState.Destroying or ComponentState.Destroyed) return;
        component.State = ComponentState.Destroying;
        componentDestroyQueue.Add(component);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        bool wasAwake = c.State != ComponentState.Detached;
        c.State = ComponentState.Destroyed;
        listsNeedCompaction = true;
        Routines.StopAll(c);
        physics?.OnComponentRemoved(c);
        if (wasAwake && (c.Hooks & HookSet.Destroy) != 0)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Logging.Log.Exception("OnDestroy", e); }
        }
    }

    internal void Forget(Node node) => physics?.OnNodeDestroyed(node);

    private void FlushDestroyQueue()
    {
        // Destroying may queue more (OnDestroy destroying other nodes); drain until empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++)
            {
                Component c = componentDestroyQueue[i];
                DestroyComponentNow(c);
                c.Node.DropComponent(c);
            }
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
            destroyQueue.Clear();
        }
    }

    private void RunStarts()
    {
        if (starting.Count == 0) return;
        // Components created by a Start wait for the next frame's pass.
        int count = starting.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = starting[i];
            if (c.State != ComponentState.Awake) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.State = ComponentState.Started;
            if ((c.Hooks & HookSet.Start) != 0) Invoke(c, static x => x.Start());
        }
        starting.RemoveAll(static c => c.State != ComponentState.Awake);
    }

    private void RunHook(List<Component> list, Action<Component> hook)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            if (c.State != ComponentState.Started || !c.Enabled || !c.Node.ActiveInHierarchy) continue;
            Invoke(c, hook);
        }
    }

    private static void Invoke(Component c, Action<Component> hook)
    {
        // A failing component must not stop the frame for the others.
        try { hook(c); }
        catch (Exception e) { Logging.Log.Exception(c.GetType().Name, e); }
    }

    private void CompactLists()
    {
        listsNeedCompaction = false;
        updating.RemoveAll(static c => c.State == ComponentState.Destroyed);
        lateUpdating.RemoveAll(static c => c.State == ComponentState.Destroyed);
        fixedUpdating.RemoveAll(static c => c.State == ComponentState.Destroyed);
        starting.RemoveAll(static c => c.State == ComponentState.Destroyed);
    }

    private Node NewSceneRoot(int index)
    {
        var root = new Node(index < 0 ? "Scene" : "Scene " + index);
        root.SetLoopRecursive(this);
        return root;
    }
}
