using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;

namespace Plaza.Engine.UI;

/// <summary>
/// The loop's pointer dispatch for screen canvases, run before the frame updates: lays the canvases out for the
/// window, finds the topmost rectangle under each pointer, and clicks a button released over the rectangle it was
/// pressed on, or focuses an input field. Touches are handled by finger; the mouse only while no finger is down.
/// </summary>
public sealed class EventSystem
{
    /// <summary>The pointer id of the mouse; fingers use their own ids.</summary>
    public const int MousePointer = -1;

    private readonly GameLoop loop;
    private readonly Dictionary<int, Node?> pressedOn = [];
    private readonly List<Canvas> ordered = [];
    private Button? hovered;

    internal EventSystem(GameLoop loop) => this.loop = loop;

    /// <summary>The input field that has the keyboard, if any; game controls may ignore keys while it is set.</summary>
    public InputField? FocusedField { get; private set; }

    public void SetFocus(InputField? field)
    {
        if (FocusedField == field) return;
        FocusedField?.SetFocused(false);
        FocusedField = field;
        field?.SetFocused(true);
    }

    /// <summary>Whether a screen-space rectangle that catches the pointer lies under the point (pixels from the bottom-left).</summary>
    public bool IsOverUI(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    /// <summary>Whether the pointer (a finger id, or <see cref="MousePointer"/>) went down on the UI and is still held.</summary>
    public bool IsPointerOverUI(int pointerId = MousePointer) => pressedOn.TryGetValue(pointerId, out Node? n) && n is not null;

    /// <summary>The topmost node with a rectangle that catches the pointer at the point, or null.</summary>
    public Node? HitTest(Vector2 screenPoint)
    {
        SortCanvases();
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            Canvas c = ordered[i];
            if (!c.IsActiveAndEnabled || c.RenderMode != CanvasRenderMode.ScreenSpace) continue;
            if (HitNode(c.Node, screenPoint) is { } hit) return hit;
        }
        return null;
    }

    internal void Process()
    {
        Device.Application app = loop.Application;
        IReadOnlyList<Canvas> canvases = loop.Rendering.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.RenderMode == CanvasRenderMode.ScreenSpace && c.IsActiveAndEnabled) UILayout.Layout(c, app.ScreenWidth, app.ScreenHeight);
        }
        if (FocusedField is { IsActiveAndEnabled: false }) SetFocus(null);

        Input.Input input = loop.Input;
        bool fingers = input.TouchCount > 0;
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began: Down(t.FingerId, t.Position); break;
                case TouchPhase.Ended: Up(t.FingerId, t.Position, click: true); break;
                case TouchPhase.Canceled: Up(t.FingerId, t.Position, click: false); break;
                default: Held(t.FingerId, t.Position); break;
            }
        }
        if (!fingers)
        {
            Vector2 p = input.MousePosition;
            if (input.GetMouseButtonDown(0)) Down(MousePointer, p);
            else if (input.GetMouseButtonUp(0)) Up(MousePointer, p, click: true);
            else if (input.GetMouseButton(0)) Held(MousePointer, p);
        }
        Hover(fingers ? null : Target<Button>(HitTest(input.MousePosition)));
    }

    private void Down(int id, Vector2 p)
    {
        Node? hit = HitTest(p);
        pressedOn[id] = hit;
        InputField? field = Target<InputField>(hit);
        if (field is { Interactable: true }) SetFocus(field);
        else SetFocus(null);
        if (Target<Button>(hit) is { } b) b.IsPressed = b.Interactable;
    }

    private void Held(int id, Vector2 p)
    {
        if (!pressedOn.TryGetValue(id, out Node? on) || Target<Button>(on) is not { } b) return;
        b.IsPressed = b.Interactable && Target<Button>(HitTest(p)) == b;
    }

    private void Up(int id, Vector2 p, bool click)
    {
        if (!pressedOn.Remove(id, out Node? on)) return;
        if (Target<Button>(on) is not { } b) return;
        b.IsPressed = false;
        if (click && Target<Button>(HitTest(p)) == b && b.IsActiveAndEnabled) b.Click();
    }

    private void Hover(Button? b)
    {
        if (hovered == b) return;
        if (hovered is not null) hovered.IsHovered = false;
        hovered = b;
        if (b is not null) b.IsHovered = true;
    }

    /// <summary>The component on the node or its nearest ancestor: a click on a button's label is a click on the button.</summary>
    private static T? Target<T>(Node? node) where T : Component
    {
        for (Node? n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<T>() is { IsActiveAndEnabled: true } hit) return hit;
            if (n.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static Node? HitNode(Node node, Vector2 p)
    {
        if (!node.ActiveInHierarchy) return null;
        IReadOnlyList<Node> kids = node.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
            if (HitNode(kids[i], p) is { } hit) return hit;
        if (node.GetComponent<RectTransform>() is not { } rt || !rt.ScreenRect.Contains(p)) return null;
        return CatchesPointer(node) ? node : null;
    }

    private static bool CatchesPointer(Node node) =>
        node.GetComponent<Image>() is { Enabled: true, RaycastTarget: true } ||
        node.GetComponent<Button>() is { Enabled: true } ||
        node.GetComponent<InputField>() is { Enabled: true };

    private void SortCanvases()
    {
        // Stable insertion sort by sort order: canvases of equal order keep their creation order.
        ordered.Clear();
        IReadOnlyList<Canvas> canvases = loop.Rendering.Canvases;
        for (int k = 0; k < canvases.Count; k++)
        {
            Canvas c = canvases[k];
            int i = ordered.Count;
            while (i > 0 && ordered[i - 1].SortOrder > c.SortOrder) i--;
            ordered.Insert(i, c);
        }
    }
}
