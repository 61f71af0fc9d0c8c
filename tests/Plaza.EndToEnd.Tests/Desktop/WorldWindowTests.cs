/*
 * Runs the world scene at two window shapes and checks the interface and avatar in a screenshot.
 * Both tests go through Shows, which launches the game, turns reference positions into window
 * pixels and compares the average colour around each control with its expected range. The avatar
 * has no exact position, so its dark pixels are counted over a central area instead.
 */
using System.Globalization;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>The world scene in a real window: the city, the avatar and the interface, wide and upright.</summary>
public sealed class WorldWindowTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(120);

    [DisplayFact]
    public void Paris_in_a_wide_window_shows_the_interface_in_its_corners_and_the_avatar_in_the_middle() => Shows(2, 1280, 720);

    [DisplayFact]
    public void Sao_Paulo_in_an_upright_phone_window_shows_the_interface_in_its_corners_and_the_avatar_in_the_middle() => Shows(4, 405, 720);

    private static void Shows(int location, int width, int height)
    {
        string shot = Path.Combine(Path.GetTempPath(), "plaza-world-" + Guid.NewGuid().ToString("N") + ".png");
        // Formats numbers the same way under any system culture, since they become command-line
        // settings.
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        try
        {
            (int code, string output) = DesktopProcess.Run(timeout, "--world", "--World:Location=" + S(location),
                "--Window:Width=" + S(width), "--Window:Height=" + S(height), "--screenshot", shot, "--frames", "60",
                // The joystick shows only where touches drive the avatar.
                "--Input:EmulateTouch=true",
                "--Backend:Origin=http://127.0.0.1:" + S(FreePorts.Tcp()), "--Relay:Port=" + S(FreePorts.UdpPair()));
            Assert.True(code == 0, output);
            // A run can exit with code 0 and still log this message, so it is checked separately.
            Assert.DoesNotContain("no body template", output);
            PngImage img = PngImage.Load(shot);
            Assert.Equal((width, height), (img.Width, img.Height));

            // The canvas is 1280×720 reference pixels on a wide window and 720×1280 on an upright one.
            float scale = MathF.Sqrt(width / 1280f * (height / 720f));
            (int X, int Y) At(float refFromLeft, float refFromTop) => ((int)(refFromLeft * scale), (int)(refFromTop * scale));
            (int X, int Y) AtRight(float refFromRight, float refFromBottom) => (width - (int)(refFromRight * scale), height - (int)(refFromBottom * scale));
            (int X, int Y) AtLeft(float refFromLeft, float refFromBottom) => ((int)(refFromLeft * scale), height - (int)(refFromBottom * scale));

            // Inside each button, clear of its label.
            var menu = Mean(img, At(28f, 70f));
            Assert.True(menu.R > 180 && menu.G < 120 && menu.B < 120, $"menu button {menu}");
            var jump = Mean(img, AtRight(115f, 80f));
            Assert.True(jump.G > 140 && jump.G > jump.R + 60 && jump.G > jump.B + 40, $"jump button {jump}");
            var knob = Mean(img, AtLeft(160f, 160f));
            Assert.True(knob.R > 200 && knob.G > 200 && knob.B > 200, $"joystick knob {knob}");

            // The avatar stands in the middle, between the camera and the looked-at point: its dark trousers.
            int dark = 0;
            // For 1280×720 this scans rows 360 to 479 and columns 512 to 767, away from the corner
            // controls.
            for (int y = height / 2; y < height * 2 / 3; y++)
                for (int x = width * 2 / 5; x < width * 3 / 5; x++)
                    if (img[x, y] is var p && p.B > p.R + 30 && p.R < 80) dark++;
            Assert.True(dark > 50, "no avatar in the middle: " + dark);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>
    /// Averages a 7×7 block so that one odd pixel cannot decide the result. The centre must lie at
    /// least 3 pixels inside the image, since nothing is clamped.
    /// </summary>
    private static (double R, double G, double B) Mean(PngImage img, (int X, int Y) c)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = c.Y - 3; y <= c.Y + 3; y++)
            for (int x = c.X - 3; x <= c.X + 3; x++)
            {
                var p = img[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        return (r / n, g / n, b / n);
    }
}
