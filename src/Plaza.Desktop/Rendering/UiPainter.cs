/*
 * Walks a canvas's node tree, parents before children, and turns each active node's image, input
 * field and text into quads for the shared batch. DrawScreen and DrawWorld set the mode and the
 * clock that the other methods read: Frame for corners, FontPixels for glyph size, and the drawing
 * methods for rounding. The caller must call the batch's Begin before and Flush after, as neither
 * happens here. Text layouts and field measurements are kept between frames by object, until Sweep
 * drops those of destroyed ones.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Rect = Plaza.Engine.UI.Rect;

namespace Plaza.Desktop.Rendering;

/// <summary>
/// Draws UI trees into a <see cref="UiBatch"/>: images (rounded by nine slices of a shape kept in the font atlas,
/// so shapes and letters share one texture), texts with their colour runs, input fields with their caret.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private const int AtlasSize = 1024;
    private const int Radius = 32;
    private const int MaxStroke = 2;
    // Where the disc starts: a gap after the white block, so filtering at the disc's left edge never picks up white.
    private const int DiscX = 8;
    // The shape area of each atlas: a white block, then a disc of radius 32.
    private static readonly Rectangle shapeArea = new(0, 0, DiscX + 2 * Radius + 4, 2 * Radius + 4);
    /// <summary>
    /// The centre of the block's second texel on both axes. Its neighbours are white too, so linear
    /// filtering still gives pure white and the vertex colour comes through unchanged.
    /// </summary>
    private static readonly Vector2 whiteUv = new(1.5f / AtlasSize, 1.5f / AtlasSize);

    private readonly UiBatch batch;
    private readonly GpuCache cache;
    private readonly Texture2D regularAtlas;
    private readonly Texture2D boldAtlas;
    private readonly FontSystem regular;
    private readonly FontSystem bold;
    private readonly Dictionary<Text, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The first four values are what the cached result depends on; Shown is the visible tail of
    /// the text and CaretX the caret's offset in font pixels, not yet scaled.
    /// </summary>
    private readonly Dictionary<InputField, (string Text, int Caret, float Width, int Px, string Shown, float CaretX)> fields = new(ReferenceEqualityComparer.Instance);
    private int screenHeight;
    private bool world;
    private float time;

    public UiPainter(GraphicsDevice device, UiBatch batch, GpuCache cache)
    {
        this.batch = batch;
        this.cache = cache;
        regularAtlas = MakeAtlas(device);
        boldAtlas = MakeAtlas(device);
        string regularPath = FontLocator.Regular();
        regular = MakeFonts(regularAtlas, regularPath);
        // Without a bold font file the regular one is loaded again, so bold text still draws, from
        // its own atlas.
        bold = MakeFonts(boldAtlas, FontLocator.Bold() ?? regularPath);
    }

    private static FontSystem MakeFonts(Texture2D atlas, string path)
    {
        // The used space reserves the shape area, so glyphs are packed around the white block and
        // the disc and don't overwrite them.
        var fonts = new FontSystem(new FontSystemSettings
        {
            TextureWidth = AtlasSize,
            TextureHeight = AtlasSize,
            ExistingTexture = atlas,
            ExistingTextureUsedSpace = shapeArea,
        });
        fonts.AddFont(File.ReadAllBytes(path));
        return fonts;
    }

    private static Texture2D MakeAtlas(GraphicsDevice device)
    {
        var tex = new Texture2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color);
        var px = new Color[shapeArea.Width * shapeArea.Height];
        int w = shapeArea.Width;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) px[y * w + x] = Color.White;
        for (int y = 0; y < 2 * Radius; y++)
        {
            for (int x = 0; x < 2 * Radius; x++)
            {
                float dx = x + 0.5f - Radius, dy = y + 0.5f - Radius;
                // Coverage falls from 1 to 0 across one pixel at the rim: a distance of 31.5 gives
                // 1, 32 gives 0.5 and 32.5 gives 0. The same value goes into all four channels
                // because the batch blends premultiplied colours.
                float a = Math.Clamp(Radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                px[y * w + DiscX + x] = new Color(a, a, a, a);
            }
        }
        tex.SetData(0, shapeArea, px, 0, px.Length);
        return tex;
    }

    /// <summary>Draws a screen canvas laid out for a window <paramref name="height"/> pixels high.</summary>
    public void DrawScreen(Canvas canvas, int height, float seconds)
    {
        world = false;
        screenHeight = height;
        time = seconds;
        batch.Transform = Matrix.Identity;
        DrawNode(canvas.Node);
    }

    /// <summary>Draws a world canvas, laid out at its node, with the batch set up for the camera.</summary>
    public void DrawWorld(Canvas canvas, float seconds)
    {
        world = true;
        time = seconds;
        DrawNode(canvas.Node);
    }

    /// <summary>
    /// An inactive node hides its whole subtree. A node without a RectTransform draws nothing
    /// itself, but its children are still visited. On one node the image lies under the field, and
    /// the field under the text.
    /// </summary>
    private void DrawNode(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.GetComponent<RectTransform>() is { } rt)
        {
            (Vector2 tl, Vector2 br, float unitPx) = Frame(rt);
            if (node.GetComponent<Image>() is { Enabled: true } image) DrawImage(image, node, tl, br, unitPx);
            if (node.GetComponent<InputField>() is { Enabled: true } field) DrawField(field, tl, br, unitPx);
            if (node.GetComponent<Text>() is { Enabled: true } text) DrawText(text, tl, br, unitPx);
        }
        IReadOnlyList<Node> kids = node.Children;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i]);
    }

    /// <summary>The rectangle's corners in sprite coordinates, and sprite units per canvas unit.</summary>
    private (Vector2, Vector2, float) Frame(RectTransform rt)
    {
        if (world)
        {
            // The corners below have y negated so that it grows downwards, as glyphs expect; the
            // scale of -1 undoes this before the plane's own matrix applies. Changing the
            // transform for each node needs no flush, since the batch transforms vertices as they
            // are added.
            batch.Transform = Matrix.CreateScale(1f, -1f, 1f) * Convert.ToXna(rt.PlaneToWorld);
            Rect r = rt.Rect;
            return (new Vector2(r.X, -r.YMax), new Vector2(r.XMax, -r.Y), 1f);
        }
        Rect s = rt.ScreenRect;
        // Screen rectangles measure y from the bottom. In a window 720 high, a rectangle from y 10
        // to 60 gets its top at 660 and its bottom at 710.
        return (new Vector2(s.X, screenHeight - s.YMax), new Vector2(s.XMax, screenHeight - s.Y), rt.ScreenScale.Y);
    }

    private void DrawImage(Image image, Node node, Vector2 tl, Vector2 br, float unitPx)
    {
        Engine.Mathematics.Color c = image.Color;
        if (node.GetComponent<Button>() is { } button)
        {
            // The first state that holds wins: disabled, then pressed, then hovered, so a button
            // held down under the pointer takes the pressed tint.
            if (!button.Interactable) c = c with { A = c.A * 0.5f };
            else if (button.IsPressed) c = c.Scaled(0.78f);
            else if (button.IsHovered) c = new Engine.Mathematics.Color(Lift(c.R), Lift(c.G), Lift(c.B), c.A);
        }
        Color color = Convert.Premultiplied(c);
        // A textured image fills the whole rectangle, and its corner radius isn't used.
        if (image.Texture is { } t)
        {
            batch.Quad(cache.Texture(t), tl, br, Vector2.Zero, Vector2.One, color);
            return;
        }
        RoundedRect(tl, br, image.CornerRadius * unitPx, color);
    }

    /// <summary>
    /// Moves a channel 15% of the way to 1: 0.2 becomes 0.32, and 1 stays 1.
    /// </summary>
    private static float Lift(float v) => v + (1f - v) * 0.15f;

    /// <summary>
    /// Both atlases hold the same shapes at the same place, so either will do; staying on the bold
    /// one while it is current saves a flush.
    /// </summary>
    private Texture2D ShapeAtlas() => ReferenceEquals(batch.CurrentTexture, boldAtlas) ? boldAtlas : regularAtlas;

    private void RoundedRect(Vector2 tl, Vector2 br, float radius, Color color)
    {
        Texture2D atlas = ShapeAtlas();
        // The radius is at most half the shorter side: a 100 by 40 box asked for 30 gets 20, which
        // leaves its middle row without height, and the loop below skips it.
        float r = MathF.Min(radius, MathF.Min(MathF.Abs(br.X - tl.X), MathF.Abs(br.Y - tl.Y)) * 0.5f);
        if (r < 0.5f)
        {
            batch.Quad(atlas, tl, br, whiteUv, whiteUv, color);
            return;
        }
        const float u0 = (float)DiscX / AtlasSize, um = (float)(DiscX + Radius) / AtlasSize, u1 = (float)(DiscX + 2 * Radius) / AtlasSize;
        const float v0 = 0f, vm = Radius / (float)AtlasSize, v1 = 2f * Radius / AtlasSize;
        Span<float> xs = [tl.X, tl.X + r, br.X - r, br.X];
        Span<float> ys = [tl.Y, tl.Y + r, br.Y - r, br.Y];
        // The middle slice starts and ends at the disc's centre, so it stretches solid white,
        // while the outer slices map the disc's halves at the drawn radius.
        Span<float> us = [u0, um, um, u1];
        Span<float> vs = [v0, vm, vm, v1];
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0f) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f) continue;
                batch.Quad(atlas, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                    new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), color);
            }
        }
    }

    /// <summary>The font's pixel size and the sprite units per font pixel for a size in canvas units.</summary>
    private (int Px, float Scale) FontPixels(float fontSize, float unitPx)
    {
        // World text is rasterised at a clamped whole size and scaled to fit: size 0.5 uses 8
        // pixels at scale 0.0625. Screen text is drawn at scale 1, so there the clamp limits the
        // visible size.
        if (world)
        {
            int px = Math.Clamp((int)MathF.Round(fontSize), 8, 128);
            return (px, fontSize / px);
        }
        return (Math.Clamp((int)MathF.Round(fontSize * unitPx), 4, 256), 1f);
    }

    private void DrawText(Text text, Vector2 tl, Vector2 br, float unitPx)
    {
        if (text.Value.Length == 0) return;
        (int px, float scale) = FontPixels(text.FontSize, unitPx);
        FontSystem system = text.Bold ? bold : regular;
        DynamicSpriteFont font = system.GetFont(px);
        FontSystemEffect effect = text.Outline ? FontSystemEffect.Stroked : FontSystemEffect.None;
        // The stroke grows square: past two pixels its corners show as steps round the letters.
        int amount = text.Outline ? Math.Clamp(px / 14, 1, MaxStroke) : 0;
        // Layout works in font pixels, so the width is divided by the scale here, and line widths
        // and piece offsets are multiplied by it when drawn.
        float width = (br.X - tl.X) / scale;
        if (!layouts.TryGetValue(text, out TextLayout? layout))
        {
            layout = new TextLayout();
            layouts[text] = layout;
        }
        if (!layout.Matches(text.Value, width, px, text.Bold)) layout.Build(text, font, width, px, text.Bold, effect, amount);

        float lineHeight = font.LineHeight * scale;
        float total = layout.Lines.Count * lineHeight;
        // The alignment's number is row times 3 plus column: 5 gives row 1 and column 2, the
        // middle right. Reordering that enum would move texts.
        int row = (int)text.Alignment / 3;
        float top = row switch
        {
            0 => tl.Y,
            1 => (tl.Y + br.Y - total) * 0.5f,
            _ => br.Y - total,
        };
        int column = (int)text.Alignment % 3;
        var s = new Vector2(scale, scale);
        for (int l = 0; l < layout.Lines.Count; l++)
        {
            TextLayout.Line line = layout.Lines[l];
            float w = line.Width * scale;
            float left = column switch
            {
                0 => tl.X,
                1 => (tl.X + br.X - w) * 0.5f,
                _ => br.X - w,
            };
            float y = top + l * lineHeight;
            // Whole pixels on screen keep small letters sharp.
            if (!world) { left = MathF.Round(left); y = MathF.Round(y); }
            for (int p = 0; p < line.Pieces.Count; p++)
            {
                TextLayout.Piece piece = line.Pieces[p];
                // A run's own alpha is multiplied by the text's, so fading the text fades its
                // coloured runs as well.
                Color color = Convert.Premultiplied(piece.Color is { } pc ? pc with { A = pc.A * text.Color.A } : text.Color);
                font.DrawText(batch, piece.Text, new Vector2(left + piece.X * scale, y), color, 0f, Vector2.Zero, s, 0f, 0f, 0f, TextStyle.None, effect, amount);
            }
        }
    }

    private void DrawField(InputField field, Vector2 tl, Vector2 br, float unitPx)
    {
        (int px, float scale) = FontPixels(field.FontSize, unitPx);
        DynamicSpriteFont font = regular.GetFont(px);
        float pad = field.Padding * unitPx;
        float room = (br.X - tl.X - 2f * pad) / scale;
        bool empty = field.Text.Length == 0;
        string shown;
        float caretX;
        if (empty)
        {
            shown = field.Focused ? "" : field.Placeholder;
            caretX = 0f;
        }
        else if (fields.TryGetValue(field, out var c) && ReferenceEquals(c.Text, field.Text) && c.Caret == field.Caret && c.Px == px && MathF.Abs(c.Width - room) < 0.5f)
        {
            shown = c.Shown;
            caretX = c.CaretX;
        }
        else
        {
            // Show the end of a text longer than the field, where one types.
            int start = 0;
            while (start < field.Text.Length - 1 && font.MeasureString(field.Text[start..]).X > room) start++;
            // The loop above drops leading characters until the rest fits, but keeps the last one
            // even when the field has no room for it.
            shown = field.Text[start..];
            // When the caret lies before the visible part, Max makes the range empty, which puts
            // the caret at the left edge.
            caretX = font.MeasureString(field.Text[start..Math.Max(start, field.Caret)]).X;
            fields[field] = (field.Text, field.Caret, room, px, shown, caretX);
        }
        float lineHeight = font.LineHeight * scale;
        float y = (tl.Y + br.Y - lineHeight) * 0.5f;
        float x = tl.X + pad;
        if (!world) { x = MathF.Round(x); y = MathF.Round(y); }
        if (shown.Length > 0)
        {
            Engine.Mathematics.Color tc = empty ? field.PlaceholderColor : field.TextColor;
            font.DrawText(batch, shown, new Vector2(x, y), Convert.Premultiplied(tc), 0f, Vector2.Zero, new Vector2(scale, scale));
        }
        // The caret shows steadily while typing and blinks twice a second otherwise.
        if (field.Focused && ((time - field.CaretMovedAt) % 1f < 0.5f || time - field.CaretMovedAt < 0.5f))
        {
            // Time since the caret moved repeats each second: the caret is drawn for the first
            // half and hidden for the second.
            float cx = x + caretX * scale;
            float thick = MathF.Max(2f * scale, 1f);
            RoundedRect(new Vector2(cx, y), new Vector2(cx + thick, y + lineHeight), 0f, Convert.Premultiplied(field.TextColor));
        }
    }

    /// <summary>Forgets the layouts of texts and fields that no longer exist.</summary>
    public void Sweep()
    {
        // Destroyed keys are gathered first and removed afterwards, so the dictionary isn't
        // changed while it is enumerated. Until this runs, the caches keep destroyed objects
        // reachable.
        foreach (Text t in layouts.Keys)
            if (t.IsDestroyed) staleTexts.Add(t);
        foreach (Text t in staleTexts) layouts.Remove(t);
        staleTexts.Clear();
        foreach (InputField f in fields.Keys)
            if (f.IsDestroyed) staleFields.Add(f);
        foreach (InputField f in staleFields) fields.Remove(f);
        staleFields.Clear();
    }

    /// <summary>
    /// Scratch lists for Sweep, empty between calls and kept so that it needn't allocate new ones.
    /// </summary>
    private readonly List<Text> staleTexts = [];
    private readonly List<InputField> staleFields = [];

    public void Dispose()
    {
        // Releases what the constructor made; the batch and the cache were passed in and are left
        // alone.
        regular.Dispose();
        bold.Dispose();
        regularAtlas.Dispose();
        boldAtlas.Dispose();
    }
}
