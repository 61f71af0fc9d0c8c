/*
 * Drives the input object with presses and releases that arrive outside a frame, then reads the
 * held, down and up states between BeginFrame and EndFrame. The pair matters: BeginFrame takes up
 * what arrived since the last frame, and a release that came too early for its press waits one
 * frame more.
 */
using Plaza.Engine.Input;

namespace Plaza.Engine.Tests.Input;

/// <summary>A key or pointer button pressed and let go between two frames: the first frame sees it go down, the next go up.</summary>
public sealed class TapLatchTests
{
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    public void A_tap_shorter_than_a_frame_is_held_for_one_frame(bool pointer, int button)
    {
        var input = new Engine.Input.Input();
        // The button number counts only in the pointer cases; the key case uses P.
        void Set(bool down)
        {
            if (pointer) input.SetMouseButton(button, down);
            else input.SetKey(KeyCode.P, down);
        }
        (bool held, bool down, bool up) Read() => pointer
            ? (input.GetMouseButton(button), input.GetMouseButtonDown(button), input.GetMouseButtonUp(button))
            : (input.GetKey(KeyCode.P), input.GetKeyDown(KeyCode.P), input.GetKeyUp(KeyCode.P));

        Set(true);
        Set(false);
        input.BeginFrame();
        Assert.Equal((true, true, false), Read());
        input.EndFrame();
        input.BeginFrame();
        Assert.Equal((false, false, true), Read());
        input.EndFrame();
        input.BeginFrame();
        Assert.Equal((false, false, false), Read());
    }

    [Fact]
    public void A_press_held_across_frames_stays_held_until_let_go()
    {
        var input = new Engine.Input.Input();
        input.SetMouseButton(0, true);
        for (int frame = 0; frame < 3; frame++)
        {
            input.BeginFrame();
            Assert.True(input.GetMouseButton(0));
            // The down edge belongs to frame 0 alone, while the held state lasts for all three.
            Assert.Equal(frame == 0, input.GetMouseButtonDown(0));
            input.EndFrame();
        }
        input.SetMouseButton(0, false);
        input.BeginFrame();
        Assert.True(input.GetMouseButtonUp(0));
    }
}
