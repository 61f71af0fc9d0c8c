using Plaza.Engine.Core;

namespace Plaza.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    public required List<string> Journal { get; init; }

    public string Label { get; init; } = "p";

    public Action<Probe>? OnUpdate { get; init; }

    /// <summary>Called after every hook is journalled, with the hook's name ("Start", "OnDestroy", ...).</summary>
    public Action<Probe, string>? OnHook { get; init; }

    public override void Awake() => Note("Awake");

    public override void Start() => Note("Start");

    public override void FixedUpdate() => Note("FixedUpdate");

    public override void Update()
    {
        Journal.Add(Label + ".Update");
        OnUpdate?.Invoke(this);
        OnHook?.Invoke(this, "Update");
    }

    public override void LateUpdate() => Note("LateUpdate");

    public override void OnDestroy() => Note("OnDestroy");

    private void Note(string hook)
    {
        Journal.Add(Label + "." + hook);
        OnHook?.Invoke(this, hook);
    }
}
