/*
 * Checks that an axis is the stick value plus its held key, cut to the range -1 to 1, and outlives
 * EndFrame.
 */
using System.Numerics;
using Plaza.Engine.Input;

namespace Plaza.Engine.Tests.Input;

public sealed class StickAxisTests
{
    [Theory]
    [InlineData(0f, 0f, false, 0f, 0f)]
    [InlineData(0.5f, -0.25f, false, 0.5f, -0.25f)]
    [InlineData(0.5f, 0f, true, 1f, 1f)]
    [InlineData(-3f, 2f, false, -1f, 1f)]
    public void A_held_stick_adds_to_the_key_axes_within_one(float x, float y, bool keysHeld, float horizontal, float vertical)
    {
        var input = new Engine.Input.Input { Stick = new Vector2(x, y) };
        // With the keys held, 0.5 + 1 is cut to 1; with keysHeld false this reports the key as up.
        input.SetKey(KeyCode.D, keysHeld);
        input.SetKey(KeyCode.W, keysHeld);
        // Held across frames, unlike this frame's pointer motion.
        input.EndFrame();

        Assert.Equal(horizontal, input.GetAxis("Horizontal"), 5);
        Assert.Equal(vertical, input.GetAxis("Vertical"), 5);
    }
}
