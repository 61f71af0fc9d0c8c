using Plaza.Engine.Core;
using Plaza.Game.Frontend;

namespace Plaza.EndToEnd.Tests.Ads;

/// <summary>Asks the controller for a rewarded video, or an interstitial, as soon as its placement is ready.</summary>
internal sealed class ShowAdWhenReady(bool rewarded) : Component
{
    private bool shown;

    public override void Update()
    {
        if (shown || AdsCtrl.instance is not { } ads) return;
        if (!ads.Service.IsReady(rewarded ? ads.rewardedVideo : ads.normalVideo)) return;
        shown = true;
        if (rewarded) ads.ShowRewardedVideo();
        else ads.ShowAds();
    }
}
