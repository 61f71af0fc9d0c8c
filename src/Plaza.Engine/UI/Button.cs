using Plaza.Engine.Core;

namespace Plaza.Engine.UI;

/// <summary>
/// A clickable rectangle; its handlers run on the main thread when it is clicked: pressed and released over it
/// by the same pointer or finger. The renderer tints its image while it is hovered or pressed.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> handlers = [];

    public bool Interactable { get; set; } = true;

    /// <summary>A pointer went down on the button and is still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The mouse is over the button.</summary>
    public bool IsHovered { get; internal set; }

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Runs every handler, as a click does.</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (int i = 0; i < handlers.Count; i++)
        {
            // One failing handler must not keep the others from running.
            try { handlers[i](); }
            catch (Exception e) { Logging.Log.Exception("Button " + Node.Name, e); }
        }
    }
}
