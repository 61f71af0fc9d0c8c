using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Plaza.Engine.Input;
using EngineInput = Plaza.Engine.Input.Input;
using N = System.Numerics;

namespace Plaza.Desktop.Input;

/// <summary>
/// Fills the engine's input model from MonoGame each frame: keys (the key codes are MonoGame's), the mouse as pointer
/// (position and motion with +Y up), the wheel, touches from a touch screen, and, with <see cref="EmulateTouch"/>,
/// one finger from the left mouse button. Typed text comes from the window's text events.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>The finger id that the mouse plays when it emulates touch.</summary>
    public const int MouseFinger = 0;

    private readonly Touch[] touchScratch = new Touch[16];
    private readonly bool[] pressedSinceUpdate = new bool[256];
    private readonly MouseButtonWatch clicks = new();
    private N.Vector2 lastMouse;
    private bool haveMouse;
    private int lastWheel;
    private bool mouseFingerDown;
    private N.Vector2 mouseFingerAt;

    public bool EmulateTouch { get; set; }

    public void Attach(GameWindow window, EngineInput input)
    {
        window.TextInput += (_, e) => input.TypeText(e.Character);
        // A tap that goes down and up between two frames would escape the polled state; it counts as held for one.
        window.KeyDown += (_, e) =>
        {
            int k = (int)e.Key;
            if (k is > 0 and < 256) pressedSinceUpdate[k] = true;
        };
        clicks.Install();
    }

    public void Update(EngineInput input, GameWindow window, bool focused, int height)
    {
        KeyboardState keys = focused ? Keyboard.GetState() : default;
        for (int k = 1; k < 256; k++)
        {
            input.SetKey((KeyCode)k, keys.IsKeyDown((Keys)k) || (focused && pressedSinceUpdate[k]));
            pressedSinceUpdate[k] = false;
        }

        MouseState mouse = Mouse.GetState(window);
        var pos = new N.Vector2(mouse.X, height - mouse.Y);
        input.MousePosition = pos;
        input.SetMouseDelta(haveMouse && focused ? pos - lastMouse : N.Vector2.Zero);
        lastMouse = pos;
        haveMouse = true;
        input.ScrollDelta = focused ? (mouse.ScrollWheelValue - lastWheel) / 120f : 0f;
        lastWheel = mouse.ScrollWheelValue;
        // A click between two polls is reported as a press first; the engine then holds it for one frame. SDL gave
        // the press to this window, so it counts even if another window took the focus before this poll.
        bool leftClicked = clicks.TakePress(0);
        if (leftClicked) input.SetMouseButton(0, true);
        if (clicks.TakePress(1)) input.SetMouseButton(1, true);
        if (clicks.TakePress(2)) input.SetMouseButton(2, true);
        bool left = focused && mouse.LeftButton == ButtonState.Pressed;
        input.SetMouseButton(0, left);
        input.SetMouseButton(1, focused && mouse.RightButton == ButtonState.Pressed);
        input.SetMouseButton(2, focused && mouse.MiddleButton == ButtonState.Pressed);
        left |= leftClicked;

        int count = 0;
        TouchCollection panel = TouchPanel.GetState();
        foreach (TouchLocation t in panel)
        {
            if (count == touchScratch.Length) break;
            var p = new N.Vector2(t.Position.X, height - t.Position.Y);
            N.Vector2 delta = t.TryGetPreviousLocation(out TouchLocation prev) ? p - new N.Vector2(prev.Position.X, height - prev.Position.Y) : N.Vector2.Zero;
            TouchPhase phase = t.State switch
            {
                TouchLocationState.Pressed => TouchPhase.Began,
                TouchLocationState.Released => TouchPhase.Ended,
                TouchLocationState.Moved => delta == N.Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                _ => TouchPhase.Canceled,
            };
            touchScratch[count++] = new Touch(t.Id, p, delta, phase);
        }
        if (count > 0 && !left)
        {
            // On a touch screen the first finger also plays the pointer, so pointer-driven views (the orbit) work.
            Touch first = touchScratch[0];
            input.MousePosition = first.Position;
            input.SetMouseDelta(first.DeltaPosition);
            input.SetMouseButton(0, first.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        }
        if (EmulateTouch && count < touchScratch.Length)
        {
            if (left && !mouseFingerDown) touchScratch[count++] = new Touch(MouseFinger, pos, N.Vector2.Zero, TouchPhase.Began);
            else if (left) touchScratch[count++] = new Touch(MouseFinger, pos, pos - mouseFingerAt, pos == mouseFingerAt ? TouchPhase.Stationary : TouchPhase.Moved);
            else if (mouseFingerDown) touchScratch[count++] = new Touch(MouseFinger, pos, pos - mouseFingerAt, TouchPhase.Ended);
            mouseFingerDown = left;
            mouseFingerAt = pos;
        }
        input.SetTouches(touchScratch.AsSpan(0, count));
    }
}
