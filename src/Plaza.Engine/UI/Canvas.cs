using System.Numerics;
using Plaza.Engine.Core;

namespace Plaza.Engine.UI;

/// <summary>The root of a UI tree.</summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>The layout's design size; a screen canvas scales it to the window.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>For a world canvas: scene units per canvas unit.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>Drawing order among canvases of one mode; higher is drawn later.</summary>
    public int SortOrder { get; set; }
}
