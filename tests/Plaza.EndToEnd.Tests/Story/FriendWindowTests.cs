using System.Globalization;
using Plaza.EndToEnd.Tests.Desktop;

namespace Plaza.EndToEnd.Tests.Story;

/// <summary>
/// The Friends tab and the friend notice in a real window, wide and upright: a window player asks a headless one,
/// who accepts, a third player asks the window player, and a fourth stands by as a stranger. The window's bot saves both screenshots. With
/// PLAZA_KEEP_SCREENSHOTS naming a folder, the screenshots are copied there to be looked at.
/// </summary>
public sealed class FriendWindowTests
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(120);

    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    public void Friends_tab_and_notice_show_in_the_window(int width, int height)
    {
        using PlazaServices plaza = PlazaServices.Start();
        string shots = Path.Combine(plaza.Folder, "shots");
        ChildProcess b = plaza.Client("b", "--Bot:Gender=2", "--Bot:Region=2", "--Bot:Accept=true");
        Assert.True(b.WaitUntil(x => StatusReport.Parse(x.LastLine(StatusReport.Prefix)) is { Scene: 2, Id: > 0 }, patience), "b never stood in the world\n" + plaza.Output);
        long idB = StatusReport.Parse(b.LastLine(StatusReport.Prefix))!.Id;
        string nickB = plaza.Query("SELECT nickname FROM accounts WHERE id = @id", ("@id", idB)).Single();
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        ChildProcess a = plaza.Window("a", "--Window:Width=" + S(width), "--Window:Height=" + S(height), "--Bot:Gender=1", "--Bot:Region=2",
            "--Bot:Friend=" + nickB, "--Bot:Shots=" + shots);
        // A's name as B's tags show it, once A has chosen it and stands in the world.
        Assert.True(b.WaitUntil(x => x.LastLine("tags ") is { Length: > 5 }, patience), "b never saw a\n" + plaza.Output);
        string nickA = b.LastLine("tags ")!["tags ".Length..].Split(',')[0];
        // A third player, Cleo, asks A from a game of her own, as its Add friend posts it.
        long idA = long.Parse(plaza.Query("SELECT id FROM accounts WHERE nickname = @n", ("@n", nickA)).Single(), CultureInfo.InvariantCulture);
        string cleo = "device-cleo-" + Guid.NewGuid().ToString("N");
        plaza.Post("/tarnel/manageuser.php?tick=1", ("localid", cleo), ("version", "20210223"), ("nickname", "Cleo"), ("genre", "2"), ("body", "1"),
            ("email", ""), ("id2", "0"), ("devicemodel", "test"));
        Assert.StartsWith("join;", plaza.Post("/tarnel/friends.php?tick=2", ("localid", cleo), ("version", "20210223"), ("action", "ask"), ("id2", S((int)idA))));

        // And a fourth, a stranger in the world, whose row offers Add friend.
        plaza.Client("d", "--Bot:Gender=2", "--Bot:Region=2");
        Assert.True(a.WaitUntil(x => x.HasLine(l => l.Contains("Bot: shots taken", StringComparison.Ordinal)), patience), "no shots\n" + plaza.Output);
        foreach (string name in new[] { "friend-notice.png", "players-tab.png", "friends-tab.png" })
        {
            string path = Path.Combine(shots, name);
            Assert.True(WaitFor(() => File.Exists(path)), name + " was not saved\n" + a.Output);
            PngImage image = PngImage.Load(path);
            Assert.Equal((width, height), (image.Width, image.Height));
            if (Environment.GetEnvironmentVariable("PLAZA_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(path, Path.Combine(keep, S(width) + "x" + S(height) + "-" + name), overwrite: true);
            }
        }
    }

    private static bool WaitFor(Func<bool> condition)
    {
        DateTime end = DateTime.UtcNow + patience;
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(200);
        }
        return true;
    }
}
