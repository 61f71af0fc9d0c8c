using System.Collections;
using System.Numerics;
using Plaza.Engine.Physics;
using Plaza.Engine.Routines;

namespace Plaza.Engine.Core;

/// <summary>
/// Behaviour attached to a node. The loop calls the hooks a subclass overrides:
/// <see cref="Awake"/> when the component joins a live tree, <see cref="Start"/> before its first frame,
/// then <see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/> while its node is active,
/// and <see cref="OnDestroy"/> once when it or its node is destroyed.
/// </summary>
public abstract class Component
{
    private Node? node;

    internal ComponentState State;
    internal HookSet Hooks;

    /// <summary>The node this component sits on.</summary>
    public Node Node => node ?? throw new InvalidOperationException("The component is not attached to a node.");

    /// <summary>The loop running this component; set once its node is part of a live tree.</summary>
    public GameLoop Loop => node?.Loop ?? throw new InvalidOperationException("The component's node is not part of a running scene.");

    public bool Enabled { get; set; } = true;

    public bool IsDestroyed => State == ComponentState.Destroyed;

    /// <summary>True while the component is enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && node is { ActiveInHierarchy: true } && State != ComponentState.Destroyed;

    protected Time Time => Loop.Time;

    protected Input.Input Input => Loop.Input;

    // Shorthands for the node's transform, as game code reads them most.
    protected Vector3 Position { get => Node.Position; set => Node.Position = value; }

    protected Quaternion Rotation { get => Node.Rotation; set => Node.Rotation = value; }

    internal void Attach(Node owner) => node = owner;

    public virtual void Awake() { }

    public virtual void Start() { }

    public virtual void Update() { }

    public virtual void LateUpdate() { }

    public virtual void FixedUpdate() { }

    /// <summary>Called once when a trigger collider on either node first touches the other node's collider.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    public virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Starts a routine that runs across frames; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => Loop.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Loop.Routines.StopAll(this);

    /// <summary>Destroys a node (children first) at the end of the frame.</summary>
    protected void Destroy(Node target) => target.Destroy();
}
