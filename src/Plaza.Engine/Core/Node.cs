using System.Numerics;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.Core;

/// <summary>
/// A scene-graph node: a name, a transform relative to its parent, ordered children, a layer, a tag and components.
/// A node built outside a running scene is detached; attaching it under a live node wakes its components.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = [];
    private readonly List<Component> components = [];
    private Node? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool worldDirty = true;
    private long transformStamp;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    private int layer;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Free text used to tell kinds of nodes apart ("Player", "parentable").</summary>
    public string Tag { get; set; } = "";

    /// <summary>Physics and ray-cast layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
    }

    /// <summary>The loop that runs this node; null while the node is detached.</summary>
    public GameLoop? Loop { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    // Every transform change takes the next stamp of all nodes; a node's version is the newest stamp up its chain,
    // so it changes when the node or any ancestor moves or re-parents, without walking the subtree.
    private static long transformStamps;

    /// <summary>Changes whenever the world transform may have changed, so caches (physics, rendering) can compare.</summary>
    public int TransformVersion
    {
        get
        {
            long newest = transformStamp;
            for (Node? n = parent; n is not null; n = n.parent)
                if (n.transformStamp > newest) newest = n.transformStamp;
            return (int)newest;
        }
    }

    public Node? Parent => parent;

    public IReadOnlyList<Node> Children => children;

    public int ChildCount => children.Count;

    public Node GetChild(int index) => children[index];

    public IReadOnlyList<Component> Components => components;

    // ---- activity ----

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = activeSelf && (parent?.activeInHierarchy ?? true);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        foreach (Node child in children) child.RefreshActive();
    }

    // ---- hierarchy ----

    /// <summary>Re-parents the node. With <paramref name="keepWorldPose"/> the node stays where it is in the world.</summary>
    public void SetParent(Node? newParent, bool keepWorldPose = true)
    {
        // A live node without a parent goes to the root of the running scene.
        if (newParent is null && Loop is not null) newParent = Loop.SceneRoot;
        if (newParent == parent) return;
        // Under a detached node it would leave the scene but keep running, through scene loads.
        if (Loop is not null && newParent is { Loop: null })
            throw new InvalidOperationException("A node of a running scene cannot move under a detached or destroyed node.");
        for (Node? n = newParent; n is not null; n = n.parent)
            if (n == this) throw new InvalidOperationException("A node cannot become its own descendant.");

        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPose)
        {
            Vector3 parentScale = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
            Position = pos;
            Rotation = rot;
        }
        MarkDirty();
        RefreshActive();

        GameLoop? loop = newParent?.Loop;
        if (loop is not null && Loop != loop) loop.Attach(this);
    }

    public void AddChild(Node child, bool keepWorldPose = false) => child.SetParent(this, keepWorldPose);

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        List<Node> siblings = parent.children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>Moves the node to the end of its parent's child order (drawn last among its siblings).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Text"); each step looks at direct children.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (Range part in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> name = path.AsSpan(part);
            Node? next = null;
            foreach (Node child in current!.children)
                if (name.SequenceEqual(child.Name)) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds the first descendant (depth first, this node included) with the name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (Node child in children)
            if (child.FindDeep(name) is { } hit) return hit;
        return null;
    }

    /// <summary>Queues the node and its subtree for destruction at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyQueued) return;
        if (Loop is null) { DestroyNow(); return; }
        Loop.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // An OnDestroy may move siblings out (or in): go on from the end of the list as it is now.
        for (int i = children.Count - 1; i >= 0; i = Math.Min(i, children.Count) - 1) children[i].DestroyNow();
        // By index: an OnDestroy may add a component, which goes with the node too.
        for (int i = 0; i < components.Count; i++) Loop?.DestroyComponentNow(components[i]);
        IsDestroyed = true;
        parent?.children.Remove(this);
        parent = null;
        Loop?.Forget(this);
        Loop = null;
    }

    internal void SetLoopRecursive(GameLoop? loop)
    {
        Loop = loop;
        foreach (Node child in children) child.SetLoopRecursive(loop);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component built by the caller; on a live node its <see cref="Component.Awake"/> runs at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        Loop?.Wake(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>First component of the type on this node or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (Node child in children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } hit) return hit;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        foreach (Node child in children) child.Collect(list, includeInactive);
    }

    public void RemoveComponent(Component component)
    {
        if (component.Node != this) return;
        if (Loop is null)
        {
            components.Remove(component);
            return;
        }
        Loop.QueueDestroy(component);
    }

    internal void DropComponent(Component component) => components.Remove(component);

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees (about Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World-space position.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out Matrix4x4 inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>The world scale, as the product of the local scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row-vector convention: scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
                local.Translation = localPosition;
                world = parent is null ? local : local * parent.WorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(WorldMatrix, out Matrix4x4 inv);
        return Vector3.Transform(worldPoint, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns the node about its own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(localRotation * MathUtil.Euler(eulerDegrees));

    public void LookAt(Vector3 worldTarget) => Rotation = MathUtil.LookRotation(worldTarget - Position, Vector3.UnitY);

    private void MarkDirty()
    {
        transformStamp = Interlocked.Increment(ref transformStamps);
        MarkWorldDirty();
    }

    private void MarkWorldDirty()
    {
        // A dirty node's descendants are dirty too: they cannot have computed a world matrix since.
        if (worldDirty) return;
        worldDirty = true;
        foreach (Node child in children) child.MarkWorldDirty();
    }

    public override string ToString() => Name;
}
