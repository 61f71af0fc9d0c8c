using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.State;

namespace Plaza.Game.Frontend;

/// <summary>
/// Keeps the name tags of its world-space canvas readable and whole, after the avatars have placed them: every tag
/// faces the screen squarely, a far tag grows so that its name is never drawn smaller than
/// <see cref="MinTextPixels"/> (on a 720-pixel-high screen), and a tag that would cross the screen's edge, or rise
/// under the top bar, is moved back inside along the view; one that would cover the chat lines on show moves the
/// shorter way off them, down or to the right. Which tags show at all is <see cref="InView"/>.
/// </summary>
public sealed class NameTagFit : Component
{
    /// <summary>Height of a tag's name in pixels, at the least, on a screen 720 pixels high.</summary>
    public const float MinTextPixels = 15f;

    /// <summary>Tag units of the name's letters and of the whole tag (see <see cref="NameTagTemplate"/>).</summary>
    public const float TextUnits = 26f;

    /// <summary>Screen pixels kept clear at the sides and the bottom.</summary>
    public const float EdgePixels = 6f;

    /// <summary>Interface units at the top that the menu, chat, quality and face buttons take.</summary>
    public const float TopBarUnits = 90f;

    /// <summary>The screen interface, whose scale sizes the top bar; set in the scene design.</summary>
    public Canvas? ui;

    /// <summary>The chat lines of the screen interface; those with text are kept clear of tags.</summary>
    public Text[] chatLines = [];

    /// <summary>
    /// Whether a tag at <paramref name="at"/>, <paramref name="units"/> wide and high in the world, shows: at least
    /// <see cref="MinDepth"/> ahead of the camera (a tag beside or behind it would be drawn huge and slanted over
    /// the middle of the screen) and on the screen at least in part (a player out of sight has no tag at the edge).
    /// </summary>
    public static bool InView(Camera cam, Vector3 at, Vector2 units, float w, float h)
    {
        if (w <= 0f || h <= 0f) return true;
        Vector3 s = cam.WorldToScreenPoint(at, w, h);
        if (s.Z < MinDepth) return false;
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        Vector2 half = units * (h / (2f * tanHalf * s.Z)) * 0.5f;
        return s.X > -half.X && s.X < w + half.X && s.Y > -half.Y && s.Y < h + half.Y;
    }

    /// <summary>Nearest depth ahead of the camera at which a tag shows, in world units.</summary>
    public const float MinDepth = 3f;

    public override void LateUpdate()
    {
        if (Z.myCam?.GetComponent<Camera>() is not { } cam) return;
        float w = Loop.Application.ScreenWidth, h = Loop.Application.ScreenHeight;
        if (w <= 0f || h <= 0f) return;
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float top = h - TopBarUnits * (ui is null ? h / 720f : UILayout.ScaleFactor(ui, w, h));
        Rect? chat = ChatOnShow();
        IReadOnlyList<Node> tags = Node.Children;
        for (int i = 0; i < tags.Count; i++)
        {
            Node tag = tags[i];
            if (!tag.ActiveSelf || tag.GetComponent<RectTransform>() is not { } rt) continue;
            if (tag.Rotation != cam.Node.Rotation) tag.Rotation = cam.Node.Rotation;
            Vector3 at = rt.AnchoredPosition3D;
            Vector3 s = cam.WorldToScreenPoint(at, w, h);
            if (s.Z <= cam.NearClip) continue;
            float pixelsPerUnit = h / (2f * tanHalf * s.Z);
            float grow = MathF.Max(1f, MinTextPixels * (h / 720f) / (TextUnits * NameTagTemplate.Scale * pixelsPerUnit));
            float scale = NameTagTemplate.Scale * grow;
            if (tag.LocalScale.X != scale) tag.LocalScale = new Vector3(scale);

            Vector2 half = rt.SizeDelta * scale * pixelsPerUnit * 0.5f;
            float x = Math.Clamp(s.X, MathF.Min(EdgePixels + half.X, w * 0.5f), MathF.Max(w - EdgePixels - half.X, w * 0.5f));
            float y = Math.Clamp(s.Y, MathF.Min(EdgePixels + half.Y, h * 0.5f), MathF.Max(top - half.Y, h * 0.5f));
            if (chat is { } c) (x, y) = OffChat(c, x, y, half, w);
            if (x != s.X || y != s.Y)
                rt.AnchoredPosition3D = at + ((x - s.X) * cam.Node.Right + (y - s.Y) * cam.Node.Up) / pixelsPerUnit;
        }
    }

    /// <summary>The screen rectangle over the chat lines that hold text, or null when none does.</summary>
    private Rect? ChatOnShow()
    {
        Rect? all = null;
        foreach (Text line in chatLines)
        {
            if (line.Value.Length == 0 || !line.Node.ActiveInHierarchy || line.GetComponent<RectTransform>() is not { } rt) continue;
            Rect r = rt.ScreenRect;
            if (r.Width <= 0f || r.Height <= 0f) continue;
            all = all is { } a
                ? new Rect(MathF.Min(a.X, r.X), MathF.Min(a.Y, r.Y), MathF.Max(a.XMax, r.XMax) - MathF.Min(a.X, r.X), MathF.Max(a.YMax, r.YMax) - MathF.Min(a.Y, r.Y))
                : r;
        }
        return all;
    }

    /// <summary>
    /// A tag centred at (<paramref name="x"/>, <paramref name="y"/>) that overlaps <paramref name="chat"/>, moved just
    /// below it or just right of it, whichever is nearer and still on the screen; otherwise left where it is.
    /// </summary>
    internal static (float X, float Y) OffChat(Rect chat, float x, float y, Vector2 half, float w)
    {
        if (x + half.X <= chat.X || x - half.X >= chat.XMax || y + half.Y <= chat.Y || y - half.Y >= chat.YMax) return (x, y);
        float down = chat.Y - half.Y, right = chat.XMax + half.X;
        bool canDown = down >= EdgePixels + half.Y, canRight = right <= w - EdgePixels - half.X;
        if (canDown && (!canRight || y - down <= right - x)) return (x, down);
        return canRight ? (right, y) : (x, y);
    }
}
