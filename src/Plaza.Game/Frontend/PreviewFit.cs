using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Frontend;

/// <summary>
/// The menu camera: frames the part of the preview character that the wardrobe's category shows (the head for
/// hair, the feet for shoes, the whole body otherwise and for a pose), eases there, and widens its view on a tall
/// screen so that the character keeps clear of the menu's top bar and side buttons there as on a wide one. On a
/// tall screen a close-up (the head for hair) also moves to the left, clear of the side buttons (Settings, PLAY).
/// </summary>
public sealed class PreviewFit : Component
{
    public float wideFieldOfView = 40f;
    public float tallFieldOfView = 62f;

    /// <summary>Share of the wide view's height that the framed part fills.</summary>
    public float fill = 0.5f;

    /// <summary>How far below the view's centre the framed part sits lower, as a share of the view's height: the upper middle stays free of the wardrobe rows.</summary>
    public float lift = 0.155f;

    /// <summary>Share of a tall view's width that the side buttons take, whose half a close-up moves left by.</summary>
    public float sideButtons = 0.34f;

    /// <summary>How fast the camera closes on its framing, per second.</summary>
    public float rate = 5f;

    /// <summary>The whole body: centre height and height, in metres above the turntable.</summary>
    public static readonly Vector2 WholeBody = new(0.92f, 1.95f);

    /// <summary>What each wardrobe category frames (hair, shirt, legs, shoes, skin): centre height and height.</summary>
    public static readonly Vector2[] Categories = [new(1.62f, 0.62f), new(1.22f, 1.15f), new(0.55f, 1.2f), new(0.1f, 0.46f), WholeBody];

    /// <summary>What the camera frames now: centre height and height.</summary>
    public Vector2 framing = WholeBody;

    private Camera? cam;
    private Vector2 settled;
    private float wholeUntil = -1f;

    public override void Awake() => cam = GetComponent<Camera>();

    public override void Start()
    {
        settled = framing;
        Place(1f);
    }

    /// <summary>Frames the part that <paramref name="category"/> shows; −1 or an unknown one, the whole body.</summary>
    public void Frame(int category) => framing = category >= 0 && category < Categories.Length ? Categories[category] : WholeBody;

    /// <summary>Shows the whole body for a while (a pose), then goes back to the category's framing.</summary>
    public void WholeBodyFor(float seconds) => wholeUntil = Time.TimeSeconds + seconds;

    public override void LateUpdate()
    {
        if (cam is null) return;
        var app = Loop.Application;
        cam.FieldOfView = app.ScreenWidth >= app.ScreenHeight ? wideFieldOfView : tallFieldOfView;
        Place(Math.Clamp(Time.DeltaTime * rate, 0f, 1f));
    }

    /// <summary>
    /// How far the camera moves to its right so that the framed part stands in the middle of what the side buttons leave
    /// of a tall view: all the way for the head, none for the whole body, in between for the others.
    /// </summary>
    private float Aside(float distance)
    {
        var app = Loop.Application;
        if (cam is null || app.ScreenWidth >= app.ScreenHeight || app.ScreenHeight <= 0) return 0f;
        float close = Math.Clamp((WholeBody.Y - settled.Y) / (WholeBody.Y - Categories[0].Y), 0f, 1f);
        float viewWidth = 2f * distance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * app.ScreenWidth / app.ScreenHeight;
        // The camera looks along −z, so its right is −x.
        return -close * sideButtons * 0.5f * viewWidth;
    }

    private void Place(float step)
    {
        Vector2 goal = Time.TimeSeconds < wholeUntil ? WholeBody : framing;
        settled += (goal - settled) * step;
        float viewHeight = settled.Y / fill;
        float distance = viewHeight / (2f * MathF.Tan(wideFieldOfView * MathF.PI / 360f));
        var look = new Vector3(Aside(distance), settled.X - lift * viewHeight, 0f);
        // A little from above, as a person looks at someone.
        Node.Position = look + new Vector3(0f, 0.09f * distance, distance);
        Node.LookAt(look);
    }
}
