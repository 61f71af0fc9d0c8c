using System.Numerics;
using Plaza.Engine.Core;

namespace Plaza.Engine.UI;

/// <summary>
/// A UI rectangle placed relative to its parent rectangle: anchors (0..1 of the parent) and a pivot (0..1 of itself),
/// offset by <see cref="AnchoredPosition"/> in canvas units, sized by <see cref="SizeDelta"/> beyond the anchors' span.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
}
