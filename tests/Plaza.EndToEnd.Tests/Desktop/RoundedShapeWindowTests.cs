namespace Plaza.EndToEnd.Tests.Desktop;

public sealed class RoundedShapeWindowTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// A large disc (the world's joystick) is drawn from the corners of a small one in the UI atlas; a sliver of
    /// another atlas shape picked up by filtering shows as a thin vertical streak down the disc's bounding box.
    /// </summary>
    [DisplayFact]
    public void Large_discs_draw_no_streak_beside_their_corners()
    {
        string shot = Path.Combine(Path.GetTempPath(), "plaza-discs-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            (int code, string output) = DesktopProcess.Run(timeout, "--world", "--World:Location=1", "--LocalPlay:Enabled=false",
                "--screenshot", shot, "--frames", "30");
            Assert.True(code == 0, output);
            PngImage img = PngImage.Load(shot);
            // The lower-left quarter holds the joystick and plain ground.
            var streaks = new List<string>();
            for (int x = 2; x < img.Width / 4; x++)
            {
                int run = 0;
                for (int y = img.Height / 2; y < img.Height; y++)
                {
                    var (l, p, r) = (img[x - 2, y], img[x, y], img[x + 2, y]);
                    if (Near(l, r, 4) && !Near(p, l, 10)) { run++; continue; }
                    if (run >= 6) streaks.Add($"x={x} y={y - run}..{y}");
                    run = 0;
                }
            }
            Assert.True(streaks.Count == 0, "streaks: " + string.Join(", ", streaks));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
