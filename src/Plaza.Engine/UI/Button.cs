using Plaza.Engine.Core;

namespace Plaza.Engine.UI;

/// <summary>A clickable rectangle; its handlers run on the main thread when it is clicked.</summary>
public sealed class Button : Component
{
    private readonly List<Action> handlers = [];

    public bool Interactable { get; set; } = true;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Runs every handler, as a click does.</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (int i = 0; i < handlers.Count; i++) handlers[i]();
    }
}
