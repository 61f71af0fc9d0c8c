/*
 * Feeds simulated fingers, keys and mouse movement to InputCtrl and checks the stick value xy, the
 * look delta mousexy, the run factor and the pending action. Touchscreen and Keyboard each build a
 * scene with one avatar and step it once, so that the component is set up before a test reads it.
 * Fingers and Hold set the input first and then step the loop, since InputCtrl reads it during
 * that frame. The class is in an xUnit collection, so it does not run in parallel with that
 * collection's other classes.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Device;
using Plaza.Engine.Hosting;
using Plaza.Engine.Input;
using Plaza.Engine.UI;
using Plaza.Game.World;
using Action = Plaza.Game.World.Action;

namespace Plaza.Game.Tests.World;

/// <summary>The input reader on the engine's loop: the two finger areas of a touch screen, the keys.</summary>
[Collection("GlobalState")]
public sealed class InputCtrlTests
{
    // 96 dpi: resol is 32 pixels, so a finger 16 pixels from the centre gives one unit of stick.
    private const float Resol = 32f;

    /// <summary>
    /// The knob gets its position before the first step because InputCtrl takes joysticDefault from
    /// it, and it puts the knob back there when the finger lifts.
    /// </summary>
    private static (HeadlessHost Host, InputCtrl Input, RectTransform Knob) Touchscreen()
    {
        var host = new HeadlessHost(RuntimePlatform.Android);
        var knob = new RectTransform { AnchoredPosition = new Vector2(160f, 160f) };
        new Node("Knob").AddComponent(knob);
        var node = new Node("Avatar");
        node.SetParent(host.Loop.SceneRoot, keepWorldPose: false);
        InputCtrl input = node.AddComponent(new InputCtrl { imgJoyInt = knob });
        host.Step();
        return (host, input, knob);
    }

    /// <summary>
    /// The touches given are the whole screen for that frame: a finger that stays down is passed
    /// again in the next call, and a call without touches is an empty screen.
    /// </summary>
    private static void Fingers(HeadlessHost host, params Touch[] touches)
    {
        host.Loop.Input.SetTouches(touches);
        host.Step();
    }

    /// <summary>
    /// The touch's own delta is left at zero, so a movement reaches InputCtrl only through the
    /// positions.
    /// </summary>
    private static Touch T(int id, float x, float y, TouchPhase phase) => new(id, new Vector2(x, y), Vector2.Zero, phase);

    [Fact]
    public void A_thumb_in_the_lower_left_quarter_floats_the_joystick_and_draws_the_knob()
    {
        var (host, input, knob) = Touchscreen();
        Assert.Equal(Resol, input.resol);
        Assert.Equal(new Vector2(160f, 160f), input.joysticDefault);

        Fingers(host, T(3, 200f, 150f, TouchPhase.Began));
        Assert.Equal(3, input.idLeft);
        Assert.Equal(new Vector2(200f, 150f), input.cursorLeft);
        Assert.Equal(-1, input.idRight);

        // 16 pixels up: one unit forward.
        Fingers(host, T(3, 200f, 166f, TouchPhase.Moved));
        Assert.Equal(new Vector2(0f, 1f), input.xy);
        // The knob moves from its default place, not to the finger: one unit of stick draws it 40
        // higher, at 200 instead of 160.
        Assert.Equal(new Vector2(160f, 200f), knob.AnchoredPosition);

        // Within a pixel of the centre on x, and x keeps its old value (0); a stationary finger still counts.
        Fingers(host, T(3, 200.5f, 182f, TouchPhase.Stationary));
        // The finger is 32 pixels above the centre, which is 32 / 16 = 2 units. That is damped by
        // 1.4 even with x at 0, while the single unit above was not.
        Assert.Equal(new Vector2(0f, 2f / 1.4f), input.xy);

        Fingers(host, T(3, 200.5f, 182f, TouchPhase.Ended));
        Assert.Equal(-1, input.idLeft);
        Assert.Equal(Vector2.Zero, input.xy);
        Assert.Equal(new Vector2(160f, 160f), knob.AnchoredPosition);
    }

    [Fact]
    public void An_axis_held_within_a_pixel_keeps_its_value_and_shrinks_by_the_diagonal_damping_each_frame()
    {
        var (host, input, _) = Touchscreen();
        Fingers(host, T(1, 100f, 100f, TouchPhase.Began));
        Fingers(host, T(1, 116f, 116f, TouchPhase.Moved));
        Assert.Equal(1f / 1.4f, input.xy.X, 5);
        // x now within a pixel of the centre: it keeps 0.714 and is damped again with y at 1.
        Fingers(host, T(1, 100.5f, 116f, TouchPhase.Moved));
        // On x this is 0.714 / 1.4 = 0.51. On y the finger is read afresh as 1 each frame, so y
        // comes out at 0.714 again.
        Assert.Equal(1f / 1.4f / 1.4f, input.xy.X, 5);
        Assert.Equal(1f / 1.4f, input.xy.Y, 5);
    }

    /// <summary>
    /// The rows fit a 1280x720 screen with its halves at x = 640 and y = 360, so (639, 359) is just
    /// inside the joystick's quarter. An id of -1 means that no finger holds the area.
    /// </summary>
    [Theory]
    [InlineData(640f, 100f, -1, -1)] // on the midline: neither
    [InlineData(300f, 500f, -1, -1)] // upper-left quarter: ignored
    [InlineData(639f, 359f, 7, -1)]  // lower-left quarter: the joystick
    [InlineData(641f, 100f, -1, 7)]  // right half, low: the look pad
    [InlineData(1200f, 700f, -1, 7)] // right half, high: the look pad
    public void A_touch_down_picks_its_area_by_the_screen_quarters(float x, float y, int left, int right)
    {
        var (host, input, _) = Touchscreen();
        Fingers(host, T(7, x, y, TouchPhase.Began));
        Assert.Equal(left, input.idLeft);
        Assert.Equal(right, input.idRight);
    }

    [Fact]
    public void The_look_finger_gives_ten_units_per_resol_and_a_right_half_touch_never_becomes_the_joystick()
    {
        var (host, input, _) = Touchscreen();
        Fingers(host, T(2, 900f, 300f, TouchPhase.Began));
        Fingers(host, T(2, 932f, 284f, TouchPhase.Moved));
        // The finger went 32 pixels right and 16 down, so at a resol of 32 the delta is 32 / 32 *
        // 10 = 10 and -16 / 32 * 10 = -5. Its position is kept for the next difference.
        Assert.Equal(new Vector2(10f, -5f), input.mousexy);
        Assert.Equal(new Vector2(932f, 284f), input.oldRightFinger);
        // It slides into the left half: still only the look pad.
        Fingers(host, T(2, 300f, 200f, TouchPhase.Moved));
        Assert.Equal(-1, input.idLeft);
        Assert.Equal(Vector2.Zero, input.xy);
        // Lifting it leaves the look delta as it was.
        Vector2 before = input.mousexy;
        Fingers(host, T(2, 300f, 200f, TouchPhase.Ended));
        Assert.Equal(-1, input.idRight);
        Assert.Equal(before, input.mousexy);
    }

    [Fact]
    public void A_cancelled_touch_is_not_handled_but_an_empty_screen_stops_the_stick()
    {
        var (host, input, _) = Touchscreen();
        Fingers(host, T(4, 100f, 100f, TouchPhase.Began));
        Fingers(host, T(4, 100f, 132f, TouchPhase.Moved));
        Assert.Equal(2f / 1.4f, input.xy.Y, 5);
        // Nothing reads the cancelled finger: the stored value only goes through the shaping again.
        Fingers(host, T(4, 100f, 132f, TouchPhase.Canceled));
        // Unlike Ended, Canceled does not free the id, and y falls from 1.43 to 1.43 / 1.4 = 1.02.
        // The empty screen below zeroes xy but leaves the id at 4 as well.
        Assert.Equal(4, input.idLeft);
        Assert.Equal(2f / 1.4f / 1.4f, input.xy.Y, 5);
        Fingers(host);
        Assert.Equal(Vector2.Zero, input.xy);
        Assert.Equal(4, input.idLeft);
    }

    [Fact]
    public void Emulated_touch_runs_the_touch_branch_on_a_desktop()
    {
        var host = new HeadlessHost();
        var node = new Node("Avatar");
        node.SetParent(host.Loop.SceneRoot, keepWorldPose: false);
        InputCtrl input = node.AddComponent(new InputCtrl { emulateTouch = true });
        host.Step();
        // W tells the two branches apart: the keyboard would give (0, 1), while the touch branch
        // sees a finger resting on its own centre and gives zero.
        host.Loop.Input.SetKey(KeyCode.W, true);
        Fingers(host, T(1, 100f, 100f, TouchPhase.Began));
        Assert.Equal(1, input.idLeft);
        Assert.Equal(Vector2.Zero, input.xy);
    }

    [Fact]
    public void A_screen_without_density_counts_as_96_dpi_and_one_with_density_uses_it()
    {
        var host = new HeadlessHost(RuntimePlatform.Android);
        // The density is set before each component is added, and resol comes out as a third of it:
        // 96 / 3 = 32 when the screen reports 0, and 480 / 3 = 160.
        host.Loop.Application.Dpi = 0f;
        var a = new Node("A");
        a.SetParent(host.Loop.SceneRoot, keepWorldPose: false);
        InputCtrl none = a.AddComponent(new InputCtrl());
        host.Step();
        Assert.Equal(32f, none.resol);

        host.Loop.Application.Dpi = 480f;
        var b = new Node("B");
        b.SetParent(host.Loop.SceneRoot, keepWorldPose: false);
        InputCtrl dense = b.AddComponent(new InputCtrl());
        host.Step();
        Assert.Equal(160f, dense.resol);
    }

    private static (HeadlessHost Host, InputCtrl Input) Keyboard()
    {
        var host = new HeadlessHost();
        var node = new Node("Avatar");
        node.SetParent(host.Loop.SceneRoot, keepWorldPose: false);
        InputCtrl input = node.AddComponent(new InputCtrl());
        host.Step();
        return (host, input);
    }

    private static void Hold(HeadlessHost host, bool down, params KeyCode[] keys)
    {
        foreach (KeyCode k in keys) host.Loop.Input.SetKey(k, down);
        host.Step();
    }

    /// <summary>
    /// The expected values hold after a single frame, so the axes are not eased in. W with D gives
    /// 1 / 1.4 = 0.714 on each axis, and shift doubles that to 1.43.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f, KeyCode.W)]
    [InlineData(true, 0f, 2f, KeyCode.UpArrow)]
    [InlineData(false, 0.7142857f, 0.7142857f, KeyCode.W, KeyCode.D)]
    [InlineData(true, 1.4285715f, 1.4285715f, KeyCode.W, KeyCode.D)]
    [InlineData(false, -1f, 0f, KeyCode.A)]
    [InlineData(false, 0f, -1f, KeyCode.S)]
    public void The_keyboard_axes_move_and_left_shift_runs(bool shift, float ex, float ey, params KeyCode[] keys)
    {
        var (host, input) = Keyboard();
        if (shift) host.Loop.Input.SetKey(KeyCode.LeftShift, true);
        Hold(host, true, keys);
        Assert.Equal(ex, input.xy.X, 5);
        Assert.Equal(ey, input.xy.Y, 5);
        Assert.Equal(shift ? 2f : 1f, input.run);
        Hold(host, false, [.. keys, KeyCode.LeftShift]);
        Assert.Equal(Vector2.Zero, input.xy);
        Assert.Equal(1f, input.run);
    }

    [Theory]
    [InlineData(KeyCode.Y, Action.reload)]
    [InlineData(KeyCode.X, Action.grenade)]
    [InlineData(KeyCode.C, Action.crouch)]
    [InlineData(KeyCode.V, Action.fire)]
    [InlineData(KeyCode.B, Action.next)]
    [InlineData(KeyCode.N, Action.jump)]
    [InlineData(KeyCode.Space, Action.jump)]
    public void Action_keys_set_the_pending_action_when_they_go_down(KeyCode key, Action expected)
    {
        var (host, input) = Keyboard();
        Assert.Equal(Action.nothing, input.action);
        Hold(host, true, key);
        Assert.Equal(expected, input.action);
    }

    [Fact]
    public void Keys_go_down_in_the_fixed_order_so_the_last_of_them_wins()
    {
        var (host, input) = Keyboard();
        // N is set first and still wins over Y and B, so the order is InputCtrl's own and not that
        // of the SetKey calls. The keys are let go before the second round because an action is
        // set when its key goes down.
        Hold(host, true, KeyCode.N, KeyCode.Y, KeyCode.B);
        Assert.Equal(Action.jump, input.action);
        Hold(host, false, KeyCode.N, KeyCode.Y, KeyCode.B);
        Hold(host, true, KeyCode.Y, KeyCode.X);
        Assert.Equal(Action.grenade, input.action);
    }

    /// <summary>
    /// Case counts, and an unknown or empty name leaves a fresh component at nothing. BtnAction
    /// needs no host or frame.
    /// </summary>
    [Theory]
    [InlineData("jump", Action.jump)]
    [InlineData("grenade", Action.grenade)]
    [InlineData("fire", Action.fire)]
    [InlineData("reload", Action.reload)]
    [InlineData("damage", Action.damage)]
    [InlineData("crouch", Action.crouch)]
    [InlineData("next", Action.next)]
    [InlineData("Jump", Action.nothing)]
    [InlineData("", Action.nothing)]
    [InlineData("nothing", Action.nothing)]
    public void BtnAction_matches_names_exactly(string value, Action expected)
    {
        var input = new InputCtrl();
        input.BtnAction(value);
        Assert.Equal(expected, input.action);
    }

    [Fact]
    public void A_mouse_drag_from_the_world_looks_and_the_look_delta_follows_the_mouse_axes()
    {
        var (host, input) = Keyboard();
        // The button and the movement arrive in the same frame, and the delta is scaled by a
        // tenth.
        host.Loop.Input.SetMouseButton(0, true);
        host.Loop.Input.SetMouseDelta(new Vector2(50f, 20f));
        host.Step();
        Assert.Equal(new Vector2(5f, 2f), input.mousexy);
    }
}
