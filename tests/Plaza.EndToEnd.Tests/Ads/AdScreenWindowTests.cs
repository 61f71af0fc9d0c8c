using Microsoft.Extensions.Configuration;
using Plaza.Desktop.Hosting;
using Plaza.Engine.Ads;
using Plaza.Engine.Core;
using Plaza.Engine.Rendering;
using Plaza.EndToEnd.Tests.Desktop;
using Plaza.Game.Frontend;

namespace Plaza.EndToEnd.Tests.Ads;

/// <summary>
/// The stand-in's full-window ads drawn in a real window, opened in this process (one window per process: both
/// ads are shot in the same window).
/// </summary>
public sealed class AdScreenWindowTests
{
    [DisplayFact]
    public void Full_window_ads_cover_the_scene_the_rewarded_one_with_skip_and_countdown_the_interstitial_without_skip_at_first()
    {
        string id = Guid.NewGuid().ToString("N");
        string rewarded = Path.Combine(Path.GetTempPath(), "plaza-ad-rewarded-" + id + ".png");
        string interstitial = Path.Combine(Path.GetTempPath(), "plaza-ad-interstitial-" + id + ".png");
        AdsCtrl.instance = null;
        try
        {
            var ads = new AdsSettings { StandInOptions = new StandInAdOptions { InitializeSeconds = 0f, ReadySeconds = 0f } };
            var shots = new AdShots(rewarded, interstitial);
            SceneBuilder scene = (root, _) =>
            {
                var camera = new Node("Main Camera");
                camera.AddComponent(new Camera { ClearColor = new Plaza.Engine.Mathematics.Color(0.2f, 0.8f, 0.3f) });
                camera.SetParent(root, keepWorldPose: false);
                var node = new Node(AdsCtrl.NodeName);
                node.AddComponent(new AdsCtrl(ads));
                node.AddComponent(shots);
                node.SetParent(root, keepWorldPose: false);
            };
            int code = DesktopWindow.Run(scene, DesktopOptions.Parse(["--frames", "60"]), new ConfigurationBuilder().Build());

            Assert.Equal(0, code);
            Assert.True(shots.Done);
            Assert.True(SpinWait.SpinUntil(() => File.Exists(rewarded) && File.Exists(interstitial), TimeSpan.FromSeconds(20)));

            PngImage img = Load(rewarded);
            Covered(img);
            // The white skip button at the top right, the dark backdrop in a corner, no banner over the ad, and the
            // countdown's white text at the bottom centre.
            Assert.True(Count(img, 1030, 25, 1250, 95, p => p.R > 200 && p.G > 200 && p.B > 200) > 5000);
            (byte r, byte g, byte b) = img[10, img.Height - 10];
            Assert.True(r < 40 && g < 40 && b < 60, $"corner {r},{g},{b}");
            Assert.Equal(0, Count(img, 0, 540, img.Width, img.Height, p => p.B > 180 && p.R < 80));
            Assert.True(Count(img, 440, 600, 840, 680, p => p.R > 230 && p.G > 230 && p.B > 230) > 200);

            img = Load(interstitial);
            Covered(img);
            Assert.Equal(0, Count(img, 1030, 25, 1250, 95, p => p.R > 200 && p.G > 200 && p.B > 200));
        }
        finally
        {
            AdsCtrl.instance = null;
            if (Environment.GetEnvironmentVariable("PLAZA_KEEP_SHOTS") is null)
            {
                File.Delete(rewarded);
                File.Delete(interstitial);
            }
        }
    }

    /// <summary>Read once the writer has let go of the file.</summary>
    private static PngImage Load(string path)
    {
        for (int i = 0; ; i++)
        {
            try { return PngImage.Load(path); }
            catch (Exception e) when (e is IOException or InvalidDataException && i < 100) { Thread.Sleep(50); }
        }
    }

    /// <summary>No green of the scene shows anywhere, and the amber card sits in the middle.</summary>
    private static void Covered(PngImage img)
    {
        Assert.Equal(0, Count(img, 0, 0, img.Width, img.Height, p => p.G > 150 && p.R < 100 && p.B < 120));
        Assert.True(Count(img, 440, 220, 840, 420, p => p.R > 220 && p.G > 160 && p.B < 90) > 40000);
    }

    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(img[x, y])) n++;
        return n;
    }
}
