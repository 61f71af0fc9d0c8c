using Plaza.Desktop.Hosting;

namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>The window's frame rate: the game's own cap, 60 at most, 30 at most without the focus.</summary>
public sealed class FrameCapTests
{
    [Theory]
    [InlineData(-1, true, 60)]
    [InlineData(0, true, 60)]
    [InlineData(30, true, 30)]
    [InlineData(144, true, 60)]
    [InlineData(-1, false, 30)]
    [InlineData(30, false, 30)]
    [InlineData(20, false, 20)]
    public void The_menu_and_map_run_at_60_at_most_and_30_without_the_focus(int target, bool focused, int paced) =>
        Assert.Equal(paced, FrameCap.For(target, focused));
}
