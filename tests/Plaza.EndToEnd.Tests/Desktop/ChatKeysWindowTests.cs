using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>The chat field in a real window keeps the keyboard from one line to the next, until the player leaves it.</summary>
[Collection(KeyboardCollection.Name)]
public sealed class ChatKeysWindowTests
{
    [DisplayFact(keyboard: true)]
    public void After_a_sent_line_the_next_letters_stay_in_the_chat_and_reach_the_game_only_after_Escape()
    {
        string folder = Directory.CreateTempSubdirectory("plaza-chatkeys-").FullName;
        string shots = Directory.CreateDirectory(Path.Combine(folder, "shots")).FullName;
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        var lines = new ConcurrentQueue<string>();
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
            int Restarts() => lines.Count(l => l.Contains("PlayerMvt END", StringComparison.Ordinal));
            void Type(string keys)
            {
                // Other tests' windows share the display: the keys go to whichever window has the focus.
                XdoTool.Run("windowraise", window);
                XdoTool.Run("windowfocus", "--sync", window);
                XdoTool.Run("type", "--window", window, "--delay", "60", keys);
            }
            void Key(string key)
            {
                XdoTool.Run("windowfocus", "--sync", window);
                XdoTool.Run("key", "--window", window, "--clearmodifiers", key);
            }

            // The Chat button, second in the top-left row: it shows the field with the keyboard in it.
            Assert.True(XdoTool.ClickOn(window, 184, 48), "the game's window never came on top");
            Thread.Sleep(500);
            Type("hi");
            Key("Return");
            Thread.Sleep(300);
            // P saves a screenshot and T restarts the movement link, but only outside the field.
            Type("pt pt");
            Key("Return");
            Thread.Sleep(1500);
            Assert.Empty(Directory.GetFiles(shots, "*.png"));
            Assert.Equal(0, Restarts());

            // Escape leaves the field; from then on P is the game's again.
            Key("Escape");
            Thread.Sleep(300);
            for (int tap = 0; tap < 5 && Directory.GetFiles(shots, "*.png").Length == 0; tap++)
            {
                Key("p");
                Thread.Sleep(1000);
            }
            Assert.False(game.HasExited, "the game ended early");
            Assert.NotEmpty(Directory.GetFiles(shots, "*.png"));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }
}
