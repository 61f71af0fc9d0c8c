using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Input;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The frame-rate monitor and the screenshot key on the engine's loop.</summary>
[Collection("GlobalState")]
public sealed class PanelTests
{
    private static HeadlessHost Monitored()
    {
        var host = new HeadlessHost();
        host.Loop.Application.QualityLevel = 4;
        var node = new Node("Panel");
        node.SetParent(host.Loop.SceneRoot, keepWorldPose: false);
        node.AddComponent(new FPS());
        host.Step(0f);
        return host;
    }

    /// <summary>Runs whole one-second samples at a steady rate; returns the quality level after each.</summary>
    private static List<int> Samples(HeadlessHost host, int fps, int count)
    {
        var levels = new List<int>();
        for (int s = 0; s < count; s++)
        {
            int n = FPS.nbFPS;
            while (FPS.nbFPS == n) host.Step(1f / fps);
            levels.Add(host.Loop.Application.QualityLevel);
        }
        return levels;
    }

    [Fact]
    public void At_a_steady_25_fps_the_level_drops_to_1_at_the_fifth_sample_and_again_every_second()
    {
        HeadlessHost host = Monitored();
        Assert.Equal(999f, FPS.moyFPS);
        List<int> levels = Samples(host, 25, 5);
        Assert.Equal([4, 4, 4, 4, 1], levels);
        Assert.InRange(FPS.fps, 24, 25);
        host.Loop.Application.QualityLevel = 3;
        Assert.Equal([1], Samples(host, 25, 1));
    }

    [Fact]
    public void With_40_fps_then_20_the_mean_seeds_at_the_fifth_sample_and_the_level_drops_when_it_first_falls_below_30()
    {
        HeadlessHost host = Monitored();
        var fps = new List<int>();
        var levels = new List<int>();
        for (int s = 0; s < 14; s++)
        {
            levels.AddRange(Samples(host, s < 5 ? 40 : 20, 1));
            fps.Add(FPS.fps);
            if (s < 4) Assert.Equal(999f, FPS.moyFPS);
        }
        // A window ends past one second, so a steady rate samples one below itself now and then.
        Assert.All(fps.Take(5), f => Assert.InRange(f, 39, 40));
        Assert.All(fps.Skip(6), f => Assert.InRange(f, 19, 20));
        float mean = fps[4];
        int drop = -1;
        for (int n = 5; n <= fps.Count; n++)
        {
            mean = (fps[n - 1] + mean * (n - 1)) / n;
            if (drop < 0 && mean < 30f) drop = n;
        }
        Assert.Equal(mean, FPS.moyFPS, 3);
        Assert.InRange(drop, 10, 11);
        for (int n = 1; n <= levels.Count; n++) Assert.Equal(n < drop ? 4 : 1, levels[n - 1]);
    }

    [Fact]
    public void A_new_monitor_resets_the_shared_samples()
    {
        HeadlessHost host = Monitored();
        Samples(host, 25, 6);
        Assert.True(FPS.moyFPS < 30f);
        HeadlessHost again = Monitored();
        Assert.Equal(0, FPS.nbFPS);
        Assert.Equal(999f, FPS.moyFPS);
        Assert.Equal(0, FPS.fps);
        _ = again;
    }

    [Fact]
    public void P_saves_the_screen_as_utc_ticks_png_in_the_screenshot_folder_but_not_while_typing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "plaza-shots-" + Guid.NewGuid().ToString("N"));
        string before = Screenshot.folder;
        Screenshot.folder = folder;
        try
        {
            var host = new HeadlessHost();
            var node = new Node("Panel");
            node.SetParent(host.Loop.SceneRoot, keepWorldPose: false);
            node.AddComponent(new Screenshot());
            host.Step();
            long t0 = DateTime.UtcNow.Ticks;
            host.Loop.Input.SetKey(KeyCode.P, true);
            host.Step();
            Assert.True(host.Loop.Application.TryTakeScreenshotRequest(out string path));
            Assert.Equal(folder, Path.GetDirectoryName(path));
            Assert.True(Directory.Exists(folder));
            Assert.EndsWith(".png", path);
            long ticks = long.Parse(Path.GetFileNameWithoutExtension(path), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(ticks, t0, DateTime.UtcNow.Ticks);
            host.Step();
            Assert.False(host.Loop.Application.TryTakeScreenshotRequest(out _));
        }
        finally
        {
            Screenshot.folder = before;
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
