using System.Numerics;
using Plaza.Engine.Core;

namespace Plaza.Engine.UI;

/// <summary>
/// A UI rectangle placed relative to its parent rectangle: anchors (0..1 of the parent) and a pivot (0..1 of itself),
/// offset by <see cref="AnchoredPosition"/> in canvas units, sized by <see cref="SizeDelta"/> beyond the anchors' span.
/// The layout fills in the computed rectangle: in pixels for a screen canvas, as a plane in the world for a world canvas.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Offset out of the parent's plane; only a world canvas uses it.</summary>
    public float PositionZ { get; set; }

    /// <summary>The anchored position with its depth, as a world canvas places its children.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, PositionZ);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            PositionZ = value.Z;
        }
    }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Convenience: anchors and pivot at one point of the parent (0..1), e.g. (0, 1) for the upper-left corner.</summary>
    public void Anchor(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
        Pivot = point;
    }

    /// <summary>Convenience: anchors at the parent's corners, so the rectangle fills it, inset by <paramref name="inset"/>.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>The rectangle in its own canvas units, relative to its pivot (as laid out last).</summary>
    public Rect Rect { get; internal set; }

    /// <summary>On a screen canvas: the rectangle in pixels from the bottom-left corner of the window.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Pixels per canvas unit of this rectangle on a screen canvas (the canvas scale times the nodes' scales).</summary>
    public Vector2 ScreenScale { get; internal set; } = Vector2.One;

    /// <summary>On a world canvas: from this rectangle's plane (canvas units, origin at the pivot, +Y up) to the world.</summary>
    public Matrix4x4 PlaneToWorld { get; internal set; } = Matrix4x4.Identity;
}
