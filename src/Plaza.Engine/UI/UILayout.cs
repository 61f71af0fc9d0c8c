using System.Numerics;
using Plaza.Engine.Core;

namespace Plaza.Engine.UI;

/// <summary>
/// Turns anchors, pivots and sizes into rectangles. A screen canvas covers the window, scaled from its reference
/// resolution; a world canvas is a plane at its node, and each rectangle's node adds its own rotation and scale.
/// Nodes without a rectangle pass their parent's through, so plain nodes can group UI.
/// </summary>
public static class UILayout
{
    /// <summary>Pixels per canvas unit for a screen canvas in a window of the given size.</summary>
    public static float ScaleFactor(Canvas canvas, float screenWidth, float screenHeight)
    {
        Vector2 reference = canvas.ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float match = Math.Clamp(canvas.MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>Lays out a canvas: a screen canvas for a window of the given size; a world canvas at its node.</summary>
    public static void Layout(Canvas canvas, float screenWidth, float screenHeight)
    {
        Node root = canvas.Node;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            float scale = ScaleFactor(canvas, screenWidth, screenHeight);
            canvas.ScaleFactor = scale;
            var rootRect = new Rect(0f, 0f, screenWidth / scale, screenHeight / scale);
            var frame = new ScreenFrame(Vector2.Zero, new Vector2(scale, scale));
            if (root.GetComponent<RectTransform>() is { } rt) Store(rt, rootRect, frame);
            LayoutScreenChildren(root, rootRect, frame);
        }
        else
        {
            Matrix4x4 plane = Matrix4x4.CreateScale(canvas.WorldScale) * root.WorldMatrix;
            Rect rootRect = default;
            if (root.GetComponent<RectTransform>() is { } rt)
            {
                rootRect = LocalRect(rt.SizeDelta, rt.Pivot);
                rt.Rect = rootRect;
                rt.PlaneToWorld = plane;
            }
            LayoutWorldChildren(root, rootRect, plane);
        }
    }

    /// <summary>The child's rectangle relative to its own pivot, and where that pivot lies in the parent's frame.</summary>
    public static (Rect Local, Vector2 PivotInParent) Place(RectTransform rt, Rect parent)
    {
        Vector2 min = parent.Min + rt.AnchorMin * parent.Size;
        Vector2 max = parent.Min + rt.AnchorMax * parent.Size;
        Vector2 size = max - min + rt.SizeDelta;
        Vector2 pivotPos = min + (max - min) * rt.Pivot + rt.AnchoredPosition;
        return (LocalRect(size, rt.Pivot), pivotPos);
    }

    private static Rect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    private readonly record struct ScreenFrame(Vector2 Origin, Vector2 Scale)
    {
        public Vector2 ToScreen(Vector2 local) => Origin + local * Scale;
    }

    private static void LayoutScreenChildren(Node parent, Rect parentRect, ScreenFrame frame)
    {
        IReadOnlyList<Node> children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Node child = children[i];
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<RectTransform>() is not { } rt)
            {
                LayoutScreenChildren(child, parentRect, frame);
                continue;
            }
            (Rect local, Vector2 pivot) = Place(rt, parentRect);
            Vector3 s = child.LocalScale;
            var childFrame = new ScreenFrame(frame.ToScreen(pivot), frame.Scale * new Vector2(s.X, s.Y));
            Store(rt, local, childFrame);
            LayoutScreenChildren(child, local, childFrame);
        }
    }

    private static void Store(RectTransform rt, Rect local, ScreenFrame frame)
    {
        rt.Rect = local;
        rt.ScreenScale = frame.Scale;
        Vector2 a = frame.ToScreen(local.Min);
        Vector2 b = frame.ToScreen(local.Min + local.Size);
        Vector2 lo = Vector2.Min(a, b), hi = Vector2.Max(a, b);
        rt.ScreenRect = new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    private static void LayoutWorldChildren(Node parent, Rect parentRect, Matrix4x4 parentPlane)
    {
        IReadOnlyList<Node> children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Node child = children[i];
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<RectTransform>() is not { } rt)
            {
                LayoutWorldChildren(child, parentRect, parentPlane);
                continue;
            }
            (Rect local, Vector2 pivot) = Place(rt, parentRect);
            Matrix4x4 m = Matrix4x4.CreateScale(child.LocalScale) * Matrix4x4.CreateFromQuaternion(child.LocalRotation);
            m.Translation = new Vector3(pivot, rt.PositionZ);
            Matrix4x4 plane = m * parentPlane;
            rt.Rect = local;
            rt.PlaneToWorld = plane;
            LayoutWorldChildren(child, local, plane);
        }
    }
}
