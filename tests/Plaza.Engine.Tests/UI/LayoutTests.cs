/*
 * Checks where UILayout puts rectangles, for a canvas that fills the window and for one that
 * stands in the world. Build makes a small tree with a fixed corner box, a bar stretched along the
 * bottom and a child inside the box; the theory lays it out at several window sizes and compares
 * screen rectangles. Screen coordinates have their origin at the lower left with y upwards. The
 * world test reads the resulting matrix instead, since there the outcome is a place and a rotation
 * in space.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.UI;

namespace Plaza.Engine.Tests.UI;

public sealed class LayoutTests
{
    private static (Canvas Canvas, RectTransform Corner, RectTransform Stretched, RectTransform Child) Build()
    {
        var host = new HeadlessHost();
        var root = new Node("Canvas");
        Canvas canvas = root.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280f, 720f), MatchWidthOrHeight = 0.5f });
        var corner = new Node("Corner");
        corner.SetParent(root);
        var c = new RectTransform { AnchoredPosition = new Vector2(20f, -20f), SizeDelta = new Vector2(200f, 100f) };
        // Pins the box by its own upper left corner to the canvas's upper left corner, so (20,
        // -20) means 20 in and 20 down. In a window 720 high its lower edge is at 720 - 20 - 100 =
        // 600.
        c.Anchor(new Vector2(0f, 1f));
        corner.AddComponent(c);
        var bar = new Node("Bar");
        bar.SetParent(root);
        // Anchors at x 0 and 1 stretch the bar, so SizeDelta.X is added to the canvas width: 1280
        // - 40 = 1240, leaving 20 on each side. In y both anchors are 0, so 80 is the plain
        // height.
        RectTransform s = bar.AddComponent(new RectTransform { AnchorMin = new Vector2(0f, 0f), AnchorMax = new Vector2(1f, 0f), Pivot = new Vector2(0.5f, 0f), SizeDelta = new Vector2(-40f, 80f), AnchoredPosition = new Vector2(0f, 10f) });
        var inner = new Node("Inner");
        inner.SetParent(corner);
        // Anchor and pivot both sit at the middle of the right edge, so -10 moves the child's
        // right edge inwards from the parent's.
        RectTransform child = inner.AddComponent(new RectTransform { AnchorMin = new Vector2(1f, 0.5f), AnchorMax = new Vector2(1f, 0.5f), Pivot = new Vector2(1f, 0.5f), SizeDelta = new Vector2(50f, 50f), AnchoredPosition = new Vector2(-10f, 0f) });
        root.SetParent(host.Loop.SceneRoot);
        return (canvas, c, s, child);
    }

    /// <summary>
    /// Expected numbers follow from the window size. At 720 × 1280 the box's y is 1280 - 20 - 100 =
    /// 1160 and the bar's width is 720 - 40 = 680.
    /// </summary>
    [Theory]
    // At the reference size one canvas unit is one pixel.
    [InlineData(1280, 720, 1f, 20f, 600f, 200f, 100f, 20f, 10f, 1240f, 80f)]
    // Twice the size in both directions: everything doubles.
    [InlineData(2560, 1440, 2f, 40f, 1200f, 400f, 200f, 40f, 20f, 2480f, 160f)]
    // A phone-shaped window: scale = sqrt(720/1280 × 1280/720) = 1; the corner stays in the corner.
    [InlineData(720, 1280, 1f, 20f, 1160f, 200f, 100f, 20f, 10f, 680f, 80f)]
    public void Anchored_rectangles_follow_the_window(int w, int h, float scale,
        float cornerX, float cornerY, float cornerW, float cornerH, float barX, float barY, float barW, float barH)
    {
        (Canvas canvas, RectTransform corner, RectTransform bar, RectTransform child) = Build();
        UILayout.Layout(canvas, w, h);
        // The last argument is the number of decimal places compared, not a tolerance.
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        AssertRect(new Rect(cornerX, cornerY, cornerW, cornerH), corner.ScreenRect);
        AssertRect(new Rect(barX, barY, barW, barH), bar.ScreenRect);
        // The child hangs 10 units inside its parent's right edge, centred vertically.
        Rect p = corner.ScreenRect;
        // 60 is the child's width of 50 plus its offset of 10, and 25 is half of what the parent's
        // height leaves over: (100 - 50) / 2.
        AssertRect(new Rect(p.XMax - 60f * scale, p.Y + 25f * scale, 50f * scale, 50f * scale), child.ScreenRect);
    }

    [Fact]
    public void A_world_canvas_places_children_at_their_anchored_3d_position_with_their_rotation()
    {
        var host = new HeadlessHost();
        var root = new Node("World");
        Canvas canvas = root.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, WorldScale = 1f });
        var tag = new Node("Tag") { LocalScale = new Vector3(0.01f) };
        tag.SetParent(root);
        tag.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        RectTransform rt = tag.AddComponent(new RectTransform { SizeDelta = new Vector2(200f, 50f), AnchoredPosition3D = new Vector3(3f, 2f, 5f) });
        root.SetParent(host.Loop.SceneRoot);
        // The window size is given as zero because the expected placement does not depend on it.
        UILayout.Layout(canvas, 0f, 0f);
        Assert.Equal(new Vector3(3f, 2f, 5f), rt.PlaneToWorld.Translation);
        // The tag's right edge (100 units of 0.01) lies along its turned +X, which is world −Z.
        Vector3 right = Vector3.Transform(new Vector3(100f, 0f, 0f), rt.PlaneToWorld);
        Assert.Equal(3f, right.X, 3);
        // The edge is 100 × 0.01 = 1 away along −Z, so z goes from 5 to 4 while x stays 3.
        Assert.Equal(4f, right.Z, 3);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
