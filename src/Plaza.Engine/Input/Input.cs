using System.Numerics;
using System.Text;

namespace Plaza.Engine.Input;

/// <summary>
/// The input of one frame: keys, named axes, the pointer and touches. The host (or a test) sets the state
/// before the frame; the loop ends the frame, which turns this frame's presses into last frame's. A key or button
/// pressed and let go before the next frame counts as held for that frame, and a finger's touch-down that no frame
/// has seen yet stays listed before its touch-up, so no tap shorter than a frame is lost.
/// </summary>
public sealed class Input
{
    private const int KeySlots = 256;
    /// <summary>Mouse axis units per pixel of motion.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private readonly bool[] held = new bool[KeySlots];
    private readonly bool[] heldBefore = new bool[KeySlots];
    private readonly bool[] keysSet = new bool[KeySlots];
    private readonly bool[] keysPressed = new bool[KeySlots];
    private readonly bool[] pointer = new bool[3];
    private readonly bool[] pointerBefore = new bool[3];
    private readonly bool[] pointerSet = new bool[3];
    private readonly bool[] pointerPressed = new bool[3];
    private readonly List<Touch> touches = [];
    private readonly List<Touch> unseenDowns = [];
    private readonly StringBuilder typed = new();
    private string typedThisFrame = "";
    private Vector2 mouseDelta;

    /// <summary>Pointer position in pixels from the bottom-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The player's mouse sensitivity: a factor on the "Mouse X" and "Mouse Y" axes (1 as the game comes).</summary>
    public float MouseSensitivity { get; set; } = 1f;

    /// <summary>Scroll wheel movement this frame, in notches.</summary>
    public float ScrollDelta { get; set; }

    /// <summary>
    /// An analog stick, held until set again (a gamepad or a bot): X adds to "Horizontal" and Y to "Vertical",
    /// each sum clamped to [-1, 1].
    /// </summary>
    public Vector2 Stick { get; set; }

    // ---- read side (components) ----

    public bool GetKey(KeyCode key) => held[Slot(key)];

    public bool GetKeyDown(KeyCode key) => held[Slot(key)] && !heldBefore[Slot(key)];

    public bool GetKeyUp(KeyCode key) => !held[Slot(key)] && heldBefore[Slot(key)];

    /// <summary>Pointer button held: 0 primary, 1 secondary, 2 middle.</summary>
    public bool GetMouseButton(int button) => pointer[button];

    public bool GetMouseButtonDown(int button) => pointer[button] && !pointerBefore[button];

    public bool GetMouseButtonUp(int button) => !pointer[button] && pointerBefore[button];

    /// <summary>"Horizontal" and "Vertical" from WASD, the arrows and the stick (-1 to 1); "Mouse X" and "Mouse Y" from pointer motion.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Math.Clamp(KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow) + Stick.X, -1f, 1f),
        "Vertical" => Math.Clamp(KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow) + Stick.Y, -1f, 1f),
        "Mouse X" => mouseDelta.X * MouseAxisPerPixel * MouseSensitivity,
        "Mouse Y" => mouseDelta.Y * MouseAxisPerPixel * MouseSensitivity,
        "Mouse ScrollWheel" => ScrollDelta,
        _ => 0f,
    };

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Text typed this frame, for focused input fields.</summary>
    public string InputString => typedThisFrame;

    /// <summary>Pointer motion this frame in pixels (+Y up).</summary>
    public Vector2 MouseDelta => mouseDelta;

    // ---- write side (host and tests) ----

    public void SetKey(KeyCode key, bool down) => Set(held, keysSet, keysPressed, Slot(key), down);

    public void SetMouseButton(int button, bool down) => Set(pointer, pointerSet, pointerPressed, button, down);

    /// <summary>Pointer motion of this frame in pixels, +Y up.</summary>
    public void SetMouseDelta(Vector2 delta) => mouseDelta = delta;

    public void SetTouches(ReadOnlySpan<Touch> current)
    {
        ClearTouches();
        foreach (Touch t in current) AddTouch(t);
    }

    public void AddTouch(Touch touch)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].FingerId == touch.FingerId && touches[i].Phase == TouchPhase.Began) return;
            unseenDowns.Add(touch);
        }
        touches.Add(touch);
    }

    /// <summary>Empties the touches of the next frame, but for touch-downs that no frame has seen yet.</summary>
    public void ClearTouches()
    {
        touches.Clear();
        touches.AddRange(unseenDowns);
    }

    public void TypeText(char c) => typed.Append(c);

    public void TypeText(string s) => typed.Append(s);

    /// <summary>Makes the text typed since the last frame visible to this frame. The loop calls it before the frame.</summary>
    internal void BeginFrame()
    {
        typedThisFrame = typed.Length == 0 ? "" : typed.ToString();
        typed.Clear();
        Latch(held, keysSet, keysPressed);
        Latch(pointer, pointerSet, pointerPressed);
        unseenDowns.Clear();
    }

    /// <summary>Called by the loop after the frame.</summary>
    internal void EndFrame()
    {
        Array.Copy(held, heldBefore, KeySlots);
        Array.Copy(pointer, pointerBefore, pointer.Length);
        Array.Copy(keysSet, held, KeySlots);
        Array.Copy(pointerSet, pointer, pointer.Length);
        mouseDelta = Vector2.Zero;
        ScrollDelta = 0f;
    }

    /// <summary>
    /// Records a host's report: <paramref name="state"/> follows it at once (a test may read it before a frame),
    /// and a press is remembered until the next frame begins.
    /// </summary>
    private static void Set(bool[] state, bool[] set, bool[] pressed, int slot, bool down)
    {
        set[slot] = down;
        if (down) pressed[slot] = true;
        state[slot] = down || pressed[slot];
    }

    /// <summary>The frame sees what the host set, and as held what it pressed since the last frame.</summary>
    private static void Latch(bool[] state, bool[] set, bool[] pressed)
    {
        for (int i = 0; i < state.Length; i++) state[i] = set[i] || pressed[i];
        Array.Clear(pressed);
    }

    private float KeyAxis(KeyCode plus, KeyCode plusAlt, KeyCode minus, KeyCode minusAlt)
    {
        float v = 0f;
        if (held[(int)plus] || held[(int)plusAlt]) v += 1f;
        if (held[(int)minus] || held[(int)minusAlt]) v -= 1f;
        return v;
    }

    private static int Slot(KeyCode key) => (int)key & (KeySlots - 1);
}
