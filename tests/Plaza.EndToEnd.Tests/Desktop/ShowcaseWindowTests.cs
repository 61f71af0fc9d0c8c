/*
 * Renders the showcase scene once and judges the screenshot by its colours. Fixed regions are
 * checked for the yellow title and the green ground, and the horizontal centres of the red and
 * blue shapes show whether the view is mirrored. The helpers scan pixel rectangles and share no
 * state.
 */
namespace Plaza.EndToEnd.Tests.Desktop;

public sealed class ShowcaseWindowTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void The_showcase_window_renders_markup_colour_lit_ground_and_an_unmirrored_view()
    {
        string shot = Path.Combine(Path.GetTempPath(), "plaza-showcase-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            (int code, string output) = DesktopProcess.Run(timeout, "--showcase", "--screenshot", shot, "--frames", "20");
            Assert.True(code == 0, output);
            Assert.Contains("Screenshot " + shot, output);
            PngImage img = PngImage.Load(shot);
            // The regions below are absolute pixel coordinates, so they hold only at this size.
            Assert.Equal((1280, 720), (img.Width, img.Height));

            // The title's "<color=yellow>Plaza</color>" is drawn in pure yellow in the upper-left panel.
            int yellow = Count(img, 24, 24, 560, 128, p => p.R > 220 && p.G > 220 && p.B < 70);
            Assert.True(yellow > 300, "yellow title pixels: " + yellow);
            // Nothing else on screen is that yellow.
            Assert.True(Count(img, 640, 160, 1280, 560, p => p.R > 235 && p.G > 235 && p.B < 40) < yellow / 4);

            // The ground: green, lit, not washed out by fog near the camera.
            (double r, double g, double b) = Mean(img, 1050, 420, 1270, 560);
            Assert.True(g > 120 && g > r + 25 && g > b + 25, $"ground mean {r:F0},{g:F0},{b:F0}");

            // The red box stands at +X, the blue ball at −X: the box must show on the right.
            double redX = CentroidX(img, p => p.R > 190 && p.G < 110 && p.B < 110, 160, 560);
            double blueX = CentroidX(img, p => p.B > 190 && p.R < 110 && p.G < 170, 160, 560);
            Assert.True(redX > 640 && blueX < 640, $"red at x={redX:F0}, blue at x={blueX:F0}");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>
    /// Start bounds are inclusive and end bounds exclusive, so 24 to 560 covers 536 columns.
    /// </summary>
    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(img[x, y])) n++;
        return n;
    }

    private static (double, double, double) Mean(PngImage img, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = img[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        // The rectangle must not be empty, or the means become NaN and the comparisons on them
        // fail.
        return (r / n, g / n, b / n);
    }

    private static double CentroidX(PngImage img, Func<(byte R, byte G, byte B), bool> test, int y0, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < img.Width; x++)
                if (test(img[x, y])) { sum += x; n++; }
        // Keeps a few stray pixels from deciding the centre, and rules out a division by zero when
        // nothing matches.
        Assert.True(n > 200, "too few pixels of the colour: " + n);
        return sum / n;
    }
}
