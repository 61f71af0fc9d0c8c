/*
 * Calls the static InputCtrl.Shape directly with a stick value and a run factor, so no host or
 * component is needed.
 */
using System.Numerics;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The shaping of the stick's value, a function of the value alone.</summary>
public sealed class InputShapeTests
{
    /// <summary>
    /// Parts as small as 0.0099 drop to 0. (1, 1) becomes 1 / 1.4 = 0.714 on each axis, doubled
    /// when running, while (0.6, -0.3) passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 2f, 0f, 2f)]
    [InlineData(1f, 1f, 1f, 0.7142857f, 0.7142857f)]
    [InlineData(1f, 1f, 2f, 1.4285715f, 1.4285715f)]
    [InlineData(5f, 5f, 1f, 1.4285715f, 1.4285715f)]
    [InlineData(0.005f, 0.5f, 1f, 0f, 0.5f)]
    [InlineData(-0.009f, -0.0099f, 1f, 0f, 0f)]
    [InlineData(-3f, 0.5f, 1f, -2f, 0.35714287f)]
    [InlineData(0.6f, -0.3f, 1f, 0.6f, -0.3f)]
    public void Shaping_drops_the_dead_zone_damps_diagonals_clamps_and_runs(float x, float y, float run, float ex, float ey)
    {
        Vector2 v = InputCtrl.Shape(new Vector2(x, y), run);
        Assert.Equal(ex, v.X, 5);
        Assert.Equal(ey, v.Y, 5);
    }
}
