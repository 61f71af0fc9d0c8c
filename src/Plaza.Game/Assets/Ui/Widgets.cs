using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;

namespace Plaza.Game.Assets.Ui;

/// <summary>
/// The few widgets every scene's interface is built from: panel, button, text, image and input field, each a
/// node with a rectangle anchored to a point of its parent (positions in reference pixels of a 1280×720 canvas).
/// </summary>
public static class Widgets
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.82f);

    /// <summary>The panel colour without its see-through, for a panel that opens over other buttons.</summary>
    public static readonly Color SolidPanelColor = new(0.08f, 0.1f, 0.16f);
    public static readonly Color Accent = new(0.22f, 0.5f, 0.92f);
    public static readonly Color Go = new(0.2f, 0.72f, 0.4f);
    public static readonly Color Warn = new(0.9f, 0.3f, 0.28f);
    public static readonly Color Light = new(0.92f, 0.94f, 1f);

    public static readonly Vector2 TopLeft = new(0f, 1f), TopCentre = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f), Centre = new(0.5f, 0.5f), MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), BottomCentre = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>A screen-space canvas at the root of a scene's interface.</summary>
    public static Node Canvas(Node parent, string name, int sortOrder = 0)
    {
        Node n = Child(parent, name);
        n.AddComponent(new Canvas { SortOrder = sortOrder });
        return n;
    }

    /// <summary>An empty rectangle whose pivot sits on <paramref name="anchor"/>, offset by <paramref name="position"/>.</summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        Node n = Child(parent, name);
        var rt = new RectTransform { AnchoredPosition = position, SizeDelta = size };
        rt.Anchor(anchor);
        n.AddComponent(rt);
        return n;
    }

    /// <summary>A rectangle that fills its parent, less <paramref name="inset"/> on every side.</summary>
    public static Node Fill(Node parent, string name, float inset = 0f)
    {
        Node n = Child(parent, name);
        var rt = new RectTransform();
        rt.Stretch(inset);
        n.AddComponent(rt);
        return n;
    }

    public static Node Panel(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        Node n = Rect(parent, name, anchor, position, size);
        n.AddComponent(new Image { Color = color ?? PanelColor, CornerRadius = 18f });
        return n;
    }

    public static Image Image(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        Node n = Rect(parent, name, anchor, position, size);
        return n.AddComponent(new Image { Color = color, CornerRadius = cornerRadius });
    }

    public static Text Text(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value,
        float fontSize = 28f, TextAnchor alignment = TextAnchor.MiddleCenter, bool outline = true)
    {
        Node n = Rect(parent, name, anchor, position, size);
        return n.AddComponent(new Text { Value = value, FontSize = fontSize, Alignment = alignment, Outline = outline });
    }

    /// <summary>
    /// A dialog over everything else of its canvas: an active holder named <paramref name="name"/> (for a component
    /// that must start while the dialog is closed), a shade that takes every click meant for what lies beneath, hidden
    /// until shown, and a solid box on it, centred and offset by <paramref name="position"/>.
    /// </summary>
    public static (Node Holder, Node Shade, Node Box) Overlay(Node canvas, string name, Vector2 position, Vector2 size)
    {
        Node holder = Fill(canvas, name);
        Node shade = Fill(holder, name + "Shade");
        shade.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.55f) });
        Node box = Panel(shade, name + "Box", Centre, position, size, SolidPanelColor);
        shade.SetActive(false);
        return (holder, shade, box);
    }

    /// <summary>
    /// A backdrop from <paramref name="top"/> to <paramref name="bottom"/> in <paramref name="bands"/> rows across
    /// the whole parent: close enough in colour that no edge shows, and no ring as a large soft disc leaves.
    /// </summary>
    public static Node Gradient(Node parent, string name, Color top, Color bottom, int bands)
    {
        Node backdrop = Fill(parent, name);
        for (int i = 0; i < bands; i++)
        {
            Node band = Child(backdrop, name + i);
            float t = (i + 0.5f) / bands;
            // Each row reaches a unit into the next, so no seam of the sky shows between them.
            var rt = new RectTransform { AnchorMin = new Vector2(0f, (float)i / bands), AnchorMax = new Vector2(1f, (i + 1f) / bands), SizeDelta = new Vector2(0f, 1f) };
            band.AddComponent(rt);
            band.AddComponent(new Image { Color = Color.Lerp(bottom, top, t), RaycastTarget = false });
        }
        return backdrop;
    }

    /// <summary>A coloured button with a centred label; <paramref name="onClick"/> runs when it is clicked.</summary>
    public static Button Button(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label,
        Color color, Action? onClick = null, float fontSize = 30f)
    {
        Node n = Rect(parent, name, anchor, position, size);
        n.AddComponent(new Image { Color = color, CornerRadius = 16f });
        Button button = n.AddComponent(new Button());
        if (onClick is not null) button.AddListener(onClick);
        Node t = Fill(n, "Label");
        t.AddComponent(new Text { Value = label, FontSize = fontSize, Bold = true });
        return button;
    }

    /// <summary>A white field for typing, at most <paramref name="limit"/> characters (0: no limit).</summary>
    public static InputField Field(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string placeholder, int limit = 0)
    {
        Node n = Rect(parent, name, anchor, position, size);
        n.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.96f), CornerRadius = 16f });
        return n.AddComponent(new InputField { Placeholder = placeholder, CharacterLimit = limit, FontSize = 28f });
    }

    private static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent, keepWorldPose: false);
        return n;
    }
}
