using Microsoft.Extensions.Configuration;
using Plaza.Desktop.Hosting;
using Plaza.Engine.Ads;
using Plaza.Engine.Core;
using Plaza.Engine.Rendering;
using Plaza.EndToEnd.Tests.Desktop;
using Plaza.Game.Frontend;

namespace Plaza.EndToEnd.Tests.Ads;

/// <summary>The stand-in's full-window ads drawn in a real window.</summary>
public sealed class AdScreenWindowTests
{
    [DisplayFact]
    public void A_rewarded_video_covers_the_window_with_its_card_countdown_and_skip_button()
    {
        string shot = Path.Combine(Path.GetTempPath(), "plaza-rewarded-ad-" + Guid.NewGuid().ToString("N") + ".png");
        AdsCtrl.instance = null;
        try
        {
            var ads = new AdsSettings { StandInOptions = new StandInAdOptions { InitializeSeconds = 0f, ReadySeconds = 0f } };
            SceneBuilder scene = (root, _) =>
            {
                var camera = new Node("Main Camera");
                camera.AddComponent(new Camera { ClearColor = new Plaza.Engine.Mathematics.Color(0.2f, 0.8f, 0.3f) });
                camera.SetParent(root, keepWorldPose: false);
                var node = new Node(AdsCtrl.NodeName);
                node.AddComponent(new AdsCtrl(ads));
                node.AddComponent(new ShowAdWhenReady(rewarded: true));
                node.SetParent(root, keepWorldPose: false);
            };
            int code = DesktopWindow.Run(scene, DesktopOptions.Parse(["--screenshot", shot, "--frames", "40"]),
                new ConfigurationBuilder().Build());

            Assert.Equal(0, code);
            Assert.Equal("rewardedVideo", ((StandInAdService)AdsCtrl.instance!.Service).Showing);
            PngImage img = PngImage.Load(shot);
            // No green of the scene shows anywhere: the ad covers the window.
            Assert.Equal(0, Count(img, 0, 0, img.Width, img.Height, p => p.G > 150 && p.R < 100 && p.B < 120));
            // The amber card in the middle, the white skip button at the top right, the dark backdrop in a corner.
            Assert.True(Count(img, 440, 220, 840, 420, p => p.R > 220 && p.G > 160 && p.B < 90) > 40000);
            Assert.True(Count(img, 1030, 25, 1250, 95, p => p.R > 200 && p.G > 200 && p.B > 200) > 5000);
            (byte r, byte g, byte b) = img[10, img.Height - 10];
            Assert.True(r < 40 && g < 40 && b < 60, $"corner {r},{g},{b}");
            // The banner stays under the ad; the countdown's white text shows at the bottom centre.
            Assert.Equal(0, Count(img, 0, 540, img.Width, img.Height, p => p.B > 180 && p.R < 80));
            Assert.True(Count(img, 440, 620, 840, 700, p => p.R > 230 && p.G > 230 && p.B > 230) > 200);
        }
        finally
        {
            AdsCtrl.instance = null;
            if (Environment.GetEnvironmentVariable("PLAZA_KEEP_SHOTS") is null) File.Delete(shot);
        }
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
