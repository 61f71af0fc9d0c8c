namespace Plaza.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, scaled to the window.</summary>
    ScreenSpace,
    /// <summary>A plane in the world; its children are drawn in child order with their nodes' rotation.</summary>
    WorldSpace,
}
