using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Engine.Ads;
using Plaza.Game.Frontend;

namespace Plaza.EndToEnd.Tests.Ads;

/// <summary>
/// Once the placements are ready: a rewarded video, a screenshot of it, its skip button pressed, then an
/// interstitial and a screenshot of that.
/// </summary>
internal sealed class AdShots(string rewardedShot, string interstitialShot) : Component
{
    private int step;
    private int frames;

    public bool Done => step == 4;

    public override void Update()
    {
        if (AdsCtrl.instance is not { } ads || !ads.Service.IsReady(ads.rewardedVideo)) return;
        frames++;
        switch (step)
        {
            case 0:
                ads.ShowRewardedVideo();
                Next();
                break;
            case 1 when frames >= 5:
                Loop.Application.CaptureScreenshot(rewardedShot);
                Next();
                break;
            case 2:
                Loop.Find(StandInAdService.SkipName)!.GetComponent<Button>()!.Click();
                ads.ShowAds();
                Next();
                break;
            case 3 when frames >= 5:
                Loop.Application.CaptureScreenshot(interstitialShot);
                Next();
                break;
        }
    }

    private void Next()
    {
        step++;
        frames = 0;
    }
}
