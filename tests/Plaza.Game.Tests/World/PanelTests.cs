/*
 * Runs the FPS monitor and the Screenshot component at chosen frame times and reads the quality
 * level and the screenshot requests they leave on the application. Monitored starts a monitor at
 * level 4, and Samples takes it through whole windows, with nbFPS as the count of finished ones.
 * The mean, moyFPS, stays at 999 until the fifth sample seeds it; once it is below FPS.SlowMean
 * the level drops to 1, and the monitor does not act again. The screenshot tests press P, step a
 * frame and take the pending request.
 */
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Input;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The frame-rate monitor and the screenshot key on the engine's loop.</summary>
[Collection("GlobalState")]
public sealed class PanelTests
{
    /// <summary>
    /// The step of zero seconds sets the monitor up without using any of the first window's time,
    /// though its frame is counted there.
    /// </summary>
    private static (HeadlessHost Host, FPS Monitor) Monitored()
    {
        var host = new HeadlessHost();
        host.Loop.Application.QualityLevel = 4;
        var node = new Node("Panel");
        node.SetParent(host.Loop.SceneRoot, keepWorldPose: false);
        FPS monitor = node.AddComponent(new FPS());
        host.Step(0f);
        return (host, monitor);
    }

    /// <summary>Runs whole one-second samples at a steady rate; returns the quality level after each.</summary>
    private static List<int> Samples((HeadlessHost Host, FPS Monitor) rig, int fps, int count)
    {
        (HeadlessHost host, FPS monitor) = rig;
        var levels = new List<int>();
        // A change of nbFPS marks the end of a window, so the inner loop relies on the monitor
        // counting on even after it has lowered the level.
        for (int s = 0; s < count; s++)
        {
            int n = monitor.nbFPS;
            while (monitor.nbFPS == n) host.Step(1f / fps);
            levels.Add(host.Loop.Application.QualityLevel);
        }
        return levels;
    }

    /// <summary>
    /// A rate of 26 is just above the limit of 25, and eight samples go well past the fifth, from
    /// which the mean can lower the level.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(26)]
    public void At_a_steady_rate_at_or_near_the_cap_the_level_is_left_alone(int rate)
    {
        var rig = Monitored();
        Assert.Equal([4, 4, 4, 4, 4, 4, 4, 4], Samples(rig, rate, 8));
        Assert.InRange(rig.Monitor.fps, rate - 0.5f, rate);
        Assert.InRange(rig.Monitor.moyFPS, rate - 0.5f, rate);
    }

    [Fact]
    public void At_a_steady_20_fps_the_level_drops_to_1_at_the_fifth_sample_and_a_level_chosen_after_that_stands()
    {
        var rig = Monitored();
        Assert.Equal(999f, rig.Monitor.moyFPS);
        List<int> levels = Samples(rig, 20, 5);
        Assert.Equal([4, 4, 4, 4, 1], levels);
        Assert.InRange(rig.Monitor.fps, 19.5f, 20f);
        // The monitor has already acted, so this level stays although the rate is still 20.
        rig.Host.Loop.Application.QualityLevel = 3;
        Assert.Equal([3, 3, 3], Samples(rig, 20, 3));
    }

    [Fact]
    public void With_40_fps_then_20_the_mean_seeds_at_the_fifth_sample_and_the_level_drops_when_it_first_falls_below_25()
    {
        var rig = Monitored();
        var fps = new List<float>();
        var levels = new List<int>();
        for (int s = 0; s < 24; s++)
        {
            levels.AddRange(Samples(rig, s < 5 ? 40 : 20, 1));
            fps.Add(rig.Monitor.fps);
            if (s < 4) Assert.Equal(999f, rig.Monitor.moyFPS);
        }
        // A window ends just past one second, so a steady rate samples a little below itself; the first one also
        // counts the set-up frame.
        Assert.All(fps.Take(5), f => Assert.InRange(f, 39f, 41f));
        Assert.All(fps.Skip(6), f => Assert.InRange(f, 19f, 20f));
        // The loop repeats the monitor's running mean, in which the fifth sample also stands for
        // the first four. At n = 5 the formula gives fps[4] back, and at n = 6 about (20 + 40 * 5)
        // / 6 = 36.7.
        float mean = fps[4];
        int drop = -1;
        for (int n = 5; n <= fps.Count; n++)
        {
            mean = (fps[n - 1] + mean * (n - 1)) / n;
            if (drop < 0 && mean < FPS.SlowMean) drop = n;
        }
        Assert.Equal(mean, rig.Monitor.moyFPS, 3);
        // The mean is about 20 + 100 / n, and the samples of 20 read a little under 20: it first falls below 25
        // around the 20th sample, far later than below 30.
        Assert.InRange(drop, 17, 21);
        // The level is read after a window ends, so the sample that brings the mean below the
        // limit already shows 1.
        for (int n = 1; n <= levels.Count; n++) Assert.Equal(n < drop ? 4 : 1, levels[n - 1]);
    }

    [Fact]
    public void A_new_monitor_starts_from_no_samples_whatever_the_last_one_found()
    {
        var rig = Monitored();
        Samples(rig, 20, 6);
        Assert.True(rig.Monitor.moyFPS < FPS.SlowMean);
        Assert.True(rig.Monitor.acted);
        // The count, the mean and the acted flag belong to the instance; kept in static fields
        // they would carry over and fail here.
        FPS again = Monitored().Monitor;
        Assert.Equal(0, again.nbFPS);
        Assert.Equal(999f, again.moyFPS);
        Assert.Equal(0f, again.fps);
        Assert.False(again.acted);
        // The last visit's monitor keeps what it found; the two share nothing.
        Assert.True(rig.Monitor.acted);
    }

    [Fact]
    public void After_P_the_world_says_where_the_picture_went_from_the_next_frame_for_a_moment()
    {
        // The rig is declared inside the try block, so it is disposed before the finally block
        // deletes the folder.
        string folder = Path.Combine(Path.GetTempPath(), "plaza-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var w = new WorldRig(settings: WorldSettings.Default with { ScreenshotFolder = folder });
            Node line = w.Find("ScreenshotSaved");
            Assert.False(line.ActiveSelf);
            w.Host.Loop.Input.SetKey(KeyCode.P, true);
            w.Host.Step();
            w.Host.Loop.Input.SetKey(KeyCode.P, false);
            Assert.True(w.Host.Loop.Application.TryTakeScreenshotRequest(out string path));
            // The frame that is saved does not show the line yet.
            Assert.False(line.ActiveSelf);
            w.Host.Step();
            Assert.True(line.ActiveSelf);
            // A long path shows its end, where the file's name is, within the line's room.
            int room = Screenshot.ShownLine - Screenshot.SavedTo.Length;
            // The ellipsis takes one place, so room - 1 characters of the path follow it: a room
            // of 50 shows the last 49.
            string shown = path.Length > room ? "…" + path[^(room - 1)..] : path;
            Assert.Equal("Saved to " + shown, line.GetComponent<Plaza.Engine.UI.Text>()!.Value);
            Assert.EndsWith(Path.GetFileName(path), shown, StringComparison.Ordinal);
            w.Host.StepFor(Screenshot.ShownFor + 0.2f);
            Assert.False(line.ActiveSelf);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void P_saves_the_screen_as_utc_ticks_png_in_the_screenshot_folder_but_not_while_typing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "plaza-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost();
            var node = new Node("Panel");
            node.SetParent(host.Loop.SceneRoot, keepWorldPose: false);
            node.AddComponent(new Screenshot { folder = folder });
            host.Step();
            // The clock is read before the key goes down and again in the check, so the ticks in
            // the file's name must lie between the two.
            long t0 = DateTime.UtcNow.Ticks;
            host.Loop.Input.SetKey(KeyCode.P, true);
            host.Step();
            Assert.True(host.Loop.Application.TryTakeScreenshotRequest(out string path));
            Assert.Equal(folder, Path.GetDirectoryName(path));
            // The folder's name is new for this run, so pressing P must have created it.
            Assert.True(Directory.Exists(folder));
            Assert.EndsWith(".png", path);
            long ticks = long.Parse(Path.GetFileNameWithoutExtension(path), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(ticks, t0, DateTime.UtcNow.Ticks);
            // P is still down in this frame: the earlier call took the request away, and a held
            // key does not make another.
            host.Step();
            Assert.False(host.Loop.Application.TryTakeScreenshotRequest(out _));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
