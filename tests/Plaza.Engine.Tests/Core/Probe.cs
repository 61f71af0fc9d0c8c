using Plaza.Engine.Core;

namespace Plaza.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    public required List<string> Journal { get; init; }

    public string Label { get; init; } = "p";

    public Action<Probe>? OnUpdate { get; init; }

    public override void Awake() => Journal.Add(Label + ".Awake");

    public override void Start() => Journal.Add(Label + ".Start");

    public override void FixedUpdate() => Journal.Add(Label + ".FixedUpdate");

    public override void Update()
    {
        Journal.Add(Label + ".Update");
        OnUpdate?.Invoke(this);
    }

    public override void LateUpdate() => Journal.Add(Label + ".LateUpdate");

    public override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}
