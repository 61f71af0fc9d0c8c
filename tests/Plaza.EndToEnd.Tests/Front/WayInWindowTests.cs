/*
 * Launches the game with an empty profile and lets its tour mode pass through the opening screens
 * into the world. The tour leaves one screenshot per screen in a temporary folder, and the game
 * leaves its saved settings there too. The test checks that all four pictures exist, looks for
 * expected colours in two of them, and finally reads the saved profile.
 */
using System.Text.Json;
using Plaza.EndToEnd.Tests.Desktop;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Front;

/// <summary>A new player's way from launch into the world, in the real window, with a local backend and relay.</summary>
public sealed class WayInWindowTests
{
    [DisplayFact]
    public void A_fresh_profile_goes_through_the_gender_choice_the_menu_and_the_map_into_the_world()
    {
        string folder = Directory.CreateTempSubdirectory("plaza-wayin-").FullName;
        string shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        string origin = "http://127.0.0.1:" + FreePorts.Tcp();
        try
        {
            (int code, string output) = DesktopProcess.Run(TimeSpan.FromSeconds(120),
                "--Profile:Folder=" + Path.Combine(folder, "profile"), "--Backend:Origin=" + origin, "--Backend:ReportOrigin=" + origin,
                "--Relay:Port=" + FreePorts.UdpPair(), "--Tour:Folder=" + shots);
            Assert.True(code == 0, output);
            Assert.Contains("Local backend started", output);
            string[] names = ["1-gender.png", "2-menu.png", "3-map.png", "4-world.png"];
            Assert.All(names, n => Assert.True(File.Exists(Path.Combine(shots, n)), n + " missing: " + output));

            // The Woman button on the gender panel, and the local relay's cities on the map, in their colours.
            Assert.True(Count(PngImage.Load(Path.Combine(shots, "1-gender.png")), p => p.R > 200 && p.G is > 70 and < 115 && p.B is > 135 and < 180) > 5000);
            Assert.True(Count(PngImage.Load(Path.Combine(shots, "3-map.png")), p => p.R > 215 && p.G is > 95 and < 135 && p.B < 70) > 20000);

            using JsonDocument profile = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "profile", "settings.json")));
            // The choice made on the gender panel must have been saved as 2.
            Assert.Equal(2, profile.RootElement.GetProperty("myGenre").GetInt32());
            // The nickname must be non-digits followed by one to three digits: "Guest42" would
            // pass, "42" would not.
            Assert.Matches(@"^\D+\d{1,3}$", profile.RootElement.GetProperty("nickname").GetString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Count(PngImage img, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (test(img[x, y])) n++;
        return n;
    }


}
