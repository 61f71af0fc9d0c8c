using System.Globalization;
using Plaza.EndToEnd.Tests.Desktop;

namespace Plaza.EndToEnd.Tests.Gallery;

public sealed class GalleryWindowTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(120);

    /// <summary>Renders the gallery with settings, checks the run was clean, and loads the screenshot.</summary>
    private static PngImage Shot(params string[] settings)
    {
        string shot = Path.Combine(Path.GetTempPath(), "plaza-gallery-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            (int code, string output) = DesktopProcess.Run(timeout, ["--gallery", "--screenshot", shot, "--frames", "30", .. settings]);
            Assert.True(code == 0, output);
            // A component that throws logs its "Message:" line; none may.
            Assert.DoesNotContain("Message:", output);
            Assert.Contains("Screenshot " + shot, output);
            PngImage img = PngImage.Load(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            return img;
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [DisplayFact]
    public void Each_region_renders_and_the_four_cities_differ_at_a_glance()
    {
        int[] regions = [1, 2, 3, 4, 5];
        PngImage[] shots = [.. regions.AsParallel().AsOrdered()
            .Select(r => Shot("--Gallery:View=spawn", "--Gallery:City=" + r.ToString(CultureInfo.InvariantCulture)))];

        // The skyline band above the plaza: every pair of regions looks different there.
        for (int a = 0; a < shots.Length; a++)
            for (int b = a + 1; b < shots.Length; b++)
            {
                double d = Difference(shots[a], shots[b], 0, 60, 1280, 300);
                Assert.True(d > 18, $"regions {regions[a]} and {regions[b]} differ by only {d:F1} per channel");
            }
        // Without a city the band is mostly sky; with one, mostly buildings.
        Assert.True(SkyShare(shots[0]) > 0.6, "region 1 sky share " + SkyShare(shots[0]));
        for (int i = 1; i < shots.Length; i++)
            Assert.True(SkyShare(shots[i]) < SkyShare(shots[0]) - 0.15, $"region {regions[i]} sky share {SkyShare(shots[i]):F2}");
    }

    [DisplayFact]
    public void The_gallery_row_shows_every_body_with_its_name_tag()
    {
        PngImage img = Shot("--Gallery:View=row", "--Gallery:City=1");
        // The bodies stand across the middle of the picture: plenty that is neither paving nor sky.
        (double r, double g, double b) paving = Mean(img, 0, 660, 1280, 720);
        int body = 0;
        for (int y = 330; y < 460; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                if (Math.Abs(p.R - paving.r) + Math.Abs(p.G - paving.g) + Math.Abs(p.B - paving.b) > 90) body++;
            }
        Assert.True(body > 12000, "body pixels: " + body);
        // Over them, twelve name tags, each with its green status dot.
        Assert.Equal(12, Dots(img, 200, 380));
    }

    [DisplayFact]
    public void A_crowd_walking_with_name_tags_renders_cleanly()
    {
        PngImage img = Shot("--Gallery:View=crowd", "--Gallery:Crowd=24", "--Gallery:City=5");
        Assert.True(Dots(img, 0, 720) >= 12, "status dots seen: " + Dots(img, 0, 720));
    }

    /// <summary>Status dots (pure green) between rows <paramref name="y0"/> and <paramref name="y1"/>, told apart by the gaps between them.</summary>
    private static int Dots(PngImage img, int y0, int y1)
    {
        var found = new List<(int X, int Y)>();
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                if (p.G > 180 && p.R < 90 && p.B < 90 && OnDarkPanel(img, x, y) && !found.Any(f => Math.Abs(f.X - x) < 12 && Math.Abs(f.Y - y) < 12)) found.Add((x, y));
            }
        return found.Count;
    }

    /// <summary>A status dot sits on its tag's slate panel (blue over green, not bright); a sunlit lawn does not.</summary>
    private static bool OnDarkPanel(PngImage img, int x, int y)
    {
        for (int dx = -12; dx <= 12; dx += 2)
        {
            int px = Math.Clamp(x + dx, 0, img.Width - 1);
            var q = img[px, y];
            if (q.B > q.G && q.G >= q.R && q.R + q.G + q.B < 420) return true;
        }
        return false;
    }

    private static double SkyShare(PngImage img)
    {
        var sky = img[640, 2];
        int n = 0, total = 0;
        for (int y = 60; y < 300; y += 2)
            for (int x = 0; x < img.Width; x += 2, total++)
            {
                var p = img[x, y];
                if (Math.Abs(p.R - sky.R) + Math.Abs(p.G - sky.G) + Math.Abs(p.B - sky.B) < 40) n++;
            }
        return n / (double)total;
    }

    private static double Difference(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
            {
                var p = a[x, y];
                var q = b[x, y];
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (3.0 * n);
    }

    private static (double r, double g, double b) Mean(PngImage img, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
            {
                var p = img[x, y];
                r += p.R; g += p.G; b += p.B;
            }
        return (r / n, g / n, b / n);
    }
}
