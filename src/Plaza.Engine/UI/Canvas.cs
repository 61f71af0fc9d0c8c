using System.Numerics;
using Plaza.Engine.Core;

namespace Plaza.Engine.UI;

/// <summary>The root of a UI tree.</summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>The layout's design size; a screen canvas scales it to the window.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>
    /// How a screen canvas follows the window: 0 scales with the width, 1 with the height, between them a
    /// logarithmic blend, so a 16:9 and a phone-shaped window both keep the layout readable.
    /// </summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>For a world canvas: scene units per canvas unit.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>Drawing order among canvases of one mode; higher is drawn later.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit, as laid out last (screen canvases).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public override void Awake() => Loop.Rendering.Add(this);

    public override void OnDestroy() => Loop.Rendering.Remove(this);
}
