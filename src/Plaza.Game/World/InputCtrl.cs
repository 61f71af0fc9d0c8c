using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.UI;

namespace Plaza.Game.World;

/// <summary>
/// Turns fingers, or the keyboard and mouse, into the move vector <see cref="xy"/>, the look delta
/// <see cref="mousexy"/> and the pending <see cref="action"/>. On a touch screen the lower-left quarter is a
/// floating joystick and the right half a look pad; elsewhere WASD/arrows move and a mouse drag looks.
/// </summary>
public sealed class InputCtrl : Component
{
    /// <summary>Pixels per inch assumed when the screen reports no density.</summary>
    public const float FallbackDpi = 96f;

    /// <summary>Reference pixels that the knob travels per unit of <see cref="xy"/>.</summary>
    public const float KnobTravel = 40f;

    /// <summary>Whether the touch branch runs on a desktop (setting "Input:EmulateTouch").</summary>
    public bool emulateTouch;

    public Vector2 xy;
    public Vector2 mousexy;
    public float run = 1f;
    public RectTransform? imgJoyInt;
    public Vector2 joysticDefault;
    public Vector2 cursorLeft;
    public Vector2 oldRightFinger;
    public int idLeft = -1;
    public int idRight = -1;
    public float resol;
    public Action action = Action.nothing;

    /// <summary>Vertical look of this frame (a drag up is positive): tilts the camera. Cleared by the controller.</summary>
    public float tilt;

    /// <summary>Camera distance factor of this frame: below 1 nearer (wheel up, fingers apart). Reset to 1 by the controller.</summary>
    public float zoom = 1f;

    /// <summary>Distance factor of one wheel notch.</summary>
    public const float ZoomPerNotch = 0.88f;

    /// <summary>Wheel notches a second that a held + or − key zooms, and look units a second that PageUp or PageDown tilts.</summary>
    public const float KeyZoomNotches = 4f, KeyTilt = 6f;

    // Distance between the two look fingers last frame, 0 while fewer than two are down.
    private float pinch;

    // A mouse drag looks only when it starts off the interface, so clicking a button never turns the camera.
    private bool dragLook;

    /// <summary>Whether this component reads touches (a touch platform, or emulated).</summary>
    public bool TouchBranch => Loop.IsAndroid || emulateTouch;

    public override void Start()
    {
        if (imgJoyInt is not null) joysticDefault = imgJoyInt.AnchoredPosition;
        // Without touches the joystick is only in the way.
        imgJoyInt?.Node.Parent?.SetActive(TouchBranch);
        action = Action.nothing;
        float dpi = Loop.Application.Dpi;
        resol = (dpi > 0f && float.IsFinite(dpi) ? dpi : FallbackDpi) / 3f;
    }

    public override void Update() => Ctrl2();

    private void Ctrl2()
    {
        run = 1f;
        if (TouchBranch) Touches();
        else Keyboard();
        xy = Shape(xy, run);
        if (imgJoyInt is not null) imgJoyInt.AnchoredPosition = joysticDefault + KnobTravel * xy;
    }

    private void Touches()
    {
        IReadOnlyList<Touch> touches = Input.Touches;
        float w = Loop.Application.ScreenWidth, h = Loop.Application.ScreenHeight;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch t = touches[i];
            Vector2 p = t.Position;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (p.Y < h * 0.5f && p.X < w * 0.5f)
                    {
                        idLeft = t.FingerId;
                        cursorLeft = p;
                    }
                    if (p.X > w * 0.5f)
                    {
                        idRight = t.FingerId;
                        oldRightFinger = p;
                    }
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    if (t.FingerId == idLeft)
                    {
                        Vector2 c = cursorLeft;
                        if (p.Y > c.Y + 1f || p.Y < c.Y - 1f) xy.Y = (p.Y - c.Y) / resol * 2f;
                        if (p.X > c.X + 1f || p.X < c.X - 1f) xy.X = (p.X - c.X) / resol * 2f;
                    }
                    if (t.FingerId == idRight)
                    {
                        mousexy = (p - oldRightFinger) / resol * 10f;
                        tilt = mousexy.Y;
                        oldRightFinger = p;
                    }
                    break;
                case TouchPhase.Ended:
                    if (t.FingerId == idLeft)
                    {
                        idLeft = -1;
                        xy = Vector2.Zero;
                    }
                    if (t.FingerId == idRight) idRight = -1;
                    break;
            }
        }
        if (touches.Count == 0) xy = Vector2.Zero;
        Pinch(touches);
    }

    /// <summary>Two fingers off the joystick zoom by how far apart they move; meanwhile they do not look.</summary>
    private void Pinch(IReadOnlyList<Touch> touches)
    {
        Vector2 a = default, b = default;
        int n = 0;
        for (int i = 0; i < touches.Count && n < 2; i++)
        {
            Touch t = touches[i];
            if (t.FingerId == idLeft || t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (n++ == 0) a = t.Position;
            else b = t.Position;
        }
        if (n < 2)
        {
            pinch = 0f;
            return;
        }
        float apart = Vector2.Distance(a, b);
        if (pinch > 0f && apart > 0f) zoom *= pinch / apart;
        pinch = apart;
        mousexy = Vector2.Zero;
        tilt = 0f;
    }

    private void Keyboard()
    {
        // While the chat field has the keyboard, letters are text, not moves.
        if (Loop.UI.FocusedField is not null)
        {
            xy = Vector2.Zero;
            mousexy = Vector2.Zero;
            dragLook = false;
            return;
        }
        xy.Y = Input.GetAxis("Vertical");
        xy.X = Input.GetAxis("Horizontal");
        if (Input.GetKeyDown(KeyCode.Y)) BtnAction("reload");
        if (Input.GetKeyDown(KeyCode.X)) BtnAction("grenade");
        if (Input.GetKeyDown(KeyCode.C)) BtnAction("crouch");
        if (Input.GetKeyDown(KeyCode.V)) BtnAction("fire");
        if (Input.GetKeyDown(KeyCode.B)) BtnAction("next");
        if (Input.GetKeyDown(KeyCode.N)) BtnAction("jump");
        if (Input.GetKeyDown(KeyCode.Space)) BtnAction("jump");
        if (Input.GetKey(KeyCode.LeftShift)) run = 2f;

        bool held = Input.GetMouseButton(0) || Input.GetMouseButton(1);
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) dragLook = !Loop.UI.IsOverUI(Input.MousePosition);
        if (!held) dragLook = false;
        mousexy = dragLook ? new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")) : Vector2.Zero;
        tilt = mousexy.Y;
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f && !Loop.UI.IsOverUI(Input.MousePosition)) zoom *= MathF.Pow(ZoomPerNotch, wheel);
        // The wheel and a drag have keys too: + and − zoom, PageUp and PageDown tilt.
        float notches = (Held(KeyCode.Plus, KeyCode.KeypadPlus) ? 1f : 0f) - (Held(KeyCode.Minus, KeyCode.KeypadMinus) ? 1f : 0f);
        if (notches != 0f) zoom *= MathF.Pow(ZoomPerNotch, notches * KeyZoomNotches * Time.DeltaTime);
        float tiltKeys = (Input.GetKey(KeyCode.PageUp) ? 1f : 0f) - (Input.GetKey(KeyCode.PageDown) ? 1f : 0f);
        if (tiltKeys != 0f) tilt += tiltKeys * KeyTilt * Time.DeltaTime;
    }

    private bool Held(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b);

    /// <summary>Sets <see cref="action"/> from an action's name; any other text changes nothing.</summary>
    public void BtnAction(string value)
    {
        if (value == "grenade") action = Action.grenade;
        if (value == "fire") action = Action.fire;
        if (value == "reload") action = Action.reload;
        if (value == "damage") action = Action.damage;
        if (value == "crouch") action = Action.crouch;
        if (value == "jump") action = Action.jump;
        if (value == "next") action = Action.next;
    }

    /// <summary>Dead zone, diagonal damping, clamp, a second damping far out, then the run factor.</summary>
    public static Vector2 Shape(Vector2 v, float run)
    {
        float x = MathF.Abs(v.X) < 0.01f ? 0f : v.X;
        float y = MathF.Abs(v.Y) < 0.01f ? 0f : v.Y;
        if (MathF.Abs(x) + MathF.Abs(y) > 1f)
        {
            x /= 1.4f;
            y /= 1.4f;
        }
        x = Math.Clamp(x, -2f, 2f);
        y = Math.Clamp(y, -2f, 2f);
        if (MathF.Abs(x) + MathF.Abs(y) > 3f)
        {
            x /= 1.4f;
            y /= 1.4f;
        }
        return new Vector2(x * run, y * run);
    }
}
