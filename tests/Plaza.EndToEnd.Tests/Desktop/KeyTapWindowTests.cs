using System.Diagnostics;
using System.Globalization;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>Keys typed and buttons clicked in a real window: a quick tap lands between two frames and must still count.</summary>
[Collection(KeyboardCollection.Name)]
public sealed class KeyTapWindowTests
{
    [DisplayFact(keyboard: true)]
    public void A_tap_of_P_shorter_than_a_frame_saves_a_screenshot()
    {
        string folder = Directory.CreateTempSubdirectory("plaza-tap-").FullName;
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        using Process game = BuiltProgram.Start("Plaza.Desktop.dll", ["--world", "--LocalPlay:Enabled=false",
            "--Backend:Origin=http://127.0.0.1:" + S(FreePorts.Tcp()), "--Relay:Port=" + S(FreePorts.UdpPair()),
            "--Screenshots:Folder=" + folder], static _ => { }, Path.GetTempPath(),
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(folder, "data") });
        try
        {
            string? window = XdoTool.WindowOf(game, TimeSpan.FromSeconds(60));
            Assert.NotNull(window);
            // Let the world scene build and settle before typing.
            Thread.Sleep(3000);

            // xdotool presses and lets go at once, far inside one 33 ms frame. Other tests' windows on the shared
            // display may take the focus, so it is taken back before each tap.
            for (int tap = 0; tap < 10 && Directory.GetFiles(folder, "*.png").Length == 0; tap++)
            {
                Assert.False(game.HasExited, "the game ended early");
                XdoTool.Run("windowfocus", "--sync", window);
                XdoTool.Run("key", "--window", window, "--clearmodifiers", "p");
                Thread.Sleep(1000);
            }
            Assert.NotEmpty(Directory.GetFiles(folder, "*.png"));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }

    [DisplayFact(keyboard: true)]
    public void A_click_on_Menu_shorter_than_a_frame_leaves_the_world()
    {
        string folder = Directory.CreateTempSubdirectory("plaza-click-").FullName;
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using Process game = BuiltProgram.Start("Plaza.Desktop.dll", ["--world", "--LocalPlay:Enabled=false",
            "--Window:Width=1280", "--Window:Height=720",
            "--Backend:Origin=http://127.0.0.1:" + S(FreePorts.Tcp()), "--Relay:Port=" + S(FreePorts.UdpPair())], lines.Enqueue,
            Path.GetTempPath(), new Dictionary<string, string> { ["XDG_DATA_HOME"] = DesktopProcess.SeenKeyHelp(Path.Combine(folder, "data")) });
        try
        {
            string? window = XdoTool.WindowOf(game, TimeSpan.FromSeconds(60));
            Assert.NotNull(window);
            var clock = Stopwatch.StartNew();
            while (!lines.Any(l => l.Contains("ThreadUDP START", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
            Thread.Sleep(1000);
            bool Left() => lines.Any(l => l.Contains("PlayerMvt END", StringComparison.Ordinal));

            // The Menu button in the top-left corner; xdotool presses and lets go at once, far inside one frame.
            for (int click = 0; click < 5 && !Left(); click++)
            {
                Assert.False(game.HasExited, "the game ended early");
                Assert.True(XdoTool.ClickOn(window, 60, 48), "the game's window never came on top");
                for (int wait = 0; wait < 30 && !Left(); wait++) Thread.Sleep(100);
            }
            Assert.True(Left(), "the world did not end: " + string.Join(" | ", lines));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }
}
