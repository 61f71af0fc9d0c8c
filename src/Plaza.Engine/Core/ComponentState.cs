namespace Plaza.Engine.Core;

internal enum ComponentState : byte
{
    /// <summary>On a node that is not in a running scene yet.</summary>
    Detached,
    /// <summary><see cref="Component.Awake"/> has run; <see cref="Component.Start"/> is pending.</summary>
    Awake,
    Started,
    /// <summary>Queued for destruction at the end of the frame.</summary>
    Destroying,
    Destroyed,
}
