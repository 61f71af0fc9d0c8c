using System.Diagnostics;
using System.Globalization;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>
/// The settings screen in a real window keeps the keyboard from the world, and Escape while it waits for a talk key
/// ends only the waiting. P is the witness: it saves a screenshot only when a key reaches the world.
/// </summary>
[Collection(KeyboardCollection.Name)]
public sealed class SettingsKeysWindowTests
{
    [DisplayFact(keyboard: true)]
    public void Keys_stay_in_the_settings_and_Escape_in_a_key_capture_leaves_them_open()
    {
        string folder = Directory.CreateTempSubdirectory("plaza-settingskeys-").FullName;
        string shots = Directory.CreateDirectory(Path.Combine(folder, "shots")).FullName;
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using Process game = BuiltProgram.Start("Plaza.Desktop.dll", ["--world", "--LocalPlay:Enabled=false",
            "--Window:Width=1280", "--Window:Height=720", "--Screenshots:Folder=" + shots,
            "--Backend:Origin=http://127.0.0.1:" + S(FreePorts.Tcp()), "--Relay:Port=" + S(FreePorts.UdpPair())], lines.Enqueue,
            Path.GetTempPath(), new Dictionary<string, string> { ["XDG_DATA_HOME"] = DesktopProcess.SeenKeyHelp(Path.Combine(folder, "data")) });
        try
        {
            string? window = XdoTool.WindowOf(game, TimeSpan.FromSeconds(60));
            Assert.NotNull(window);
            var clock = Stopwatch.StartNew();
            while (!lines.Any(l => l.Contains("ThreadUDP START", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
            Thread.Sleep(1000);
            int Shots() => Directory.GetFiles(shots, "*.png").Length;
            void Focus()
            {
                // Other tests' windows share the display: keys and clicks go to whichever window is on top.
                XdoTool.Run("windowraise", window);
                XdoTool.Run("windowfocus", "--sync", window);
            }
            void Key(string key)
            {
                Focus();
                XdoTool.Run("key", "--window", window, "--clearmodifiers", key);
                Thread.Sleep(400);
            }
            void Click(int x, int y)
            {
                Assert.True(XdoTool.ClickOn(window, x, y), "the game's window never came on top");
                Thread.Sleep(500);
            }

            // The Settings button above Talk, then P: the world behind the screen does not take it.
            Click(1010, 455);
            Key("p");
            Thread.Sleep(800);
            Assert.Equal(0, Shots());

            // The talk key button, then Escape: only the waiting ends, the screen stays and still holds P.
            Click(765, 352);
            Key("Escape");
            Key("p");
            Thread.Sleep(800);
            Assert.Equal(0, Shots());

            // Escape again closes the screen; from then on P is the world's.
            Key("Escape");
            for (int tap = 0; tap < 5 && Shots() == 0; tap++)
            {
                Key("p");
                Thread.Sleep(800);
            }
            Assert.False(game.HasExited, "the game ended early");
            Assert.NotEqual(0, Shots());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }
}
