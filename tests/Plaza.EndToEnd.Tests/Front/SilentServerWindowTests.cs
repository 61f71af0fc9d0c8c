/*
 * Runs the desktop game on a prepared profile, with its backend origin set to a free local port,
 * and presses Escape through XdoTool until the game's output shows that it went on. The output
 * lines reach the test through a queue, which is how it sees progress. The profile has to be on
 * disk before the process starts, and the process has to be gone before its folder is deleted.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Plaza.EndToEnd.Tests.Desktop;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Front;

/// <summary>A returning player whose backend does not answer is not held at the start: Escape leads on to the menu.</summary>
[Collection(KeyboardCollection.Name)]
public sealed class SilentServerWindowTests
{
    [DisplayFact(keyboard: true)]
    public void Escape_at_the_silent_server_notice_goes_on_to_the_menu()
    {
        string folder = Directory.CreateTempSubdirectory("plaza-silent-").FullName;
        string profile = Path.Combine(folder, "data", "Plaza", "profiles", "default");
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(profile, "settings.json"), "{\"keyHelpSeen\": 1, \"counter\": 3, \"myGenre\": 2, \"nickname\": \"Tamar77\"}");
        // A concurrent queue, because output lines can arrive while WentOn enumerates them.
        var lines = new ConcurrentQueue<string>();
        using Process game = BuiltProgram.Start("Plaza.Desktop.dll", ["--LocalPlay:Enabled=false", "--Window:Width=1280", "--Window:Height=720",
            "--Backend:Origin=http://127.0.0.1:" + FreePorts.Tcp().ToString(CultureInfo.InvariantCulture)], lines.Enqueue,
            Path.GetTempPath(), new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(folder, "data") });
        try
        {
            string? window = XdoTool.WindowOf(game, TimeSpan.FromSeconds(60));
            Assert.NotNull(window);
            bool WentOn() => lines.Any(l => l.Contains(Plaza.Game.Frontend.Loadgame.WentOn, StringComparison.Ordinal));
            // The notice comes after five silent seconds; Escape before it does nothing.
            Thread.Sleep(TimeSpan.FromSeconds(Plaza.Game.Frontend.Loadgame.SilentServerSeconds + 2));
            var clock = Stopwatch.StartNew();
            // One press can miss if another window takes the focus, so Escape is repeated about
            // once a second for up to 20 seconds, ending as soon as the line appears.
            while (!WentOn() && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Assert.False(game.HasExited, "the game ended early");
                // Other tests' windows share the display: the key goes to whichever window has the focus.
                XdoTool.Run("windowraise", window);
                XdoTool.Run("windowfocus", "--sync", window);
                XdoTool.Run("key", "--window", window, "--clearmodifiers", "Escape");
                Thread.Sleep(1000);
            }
            Assert.True(WentOn(), string.Join(" | ", lines));
            // The extra second catches a game that logs the line and then exits.
            Thread.Sleep(1000);
            Assert.False(game.HasExited, "the game ended instead of opening the menu");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }
}
