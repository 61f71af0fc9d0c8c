/*
 * Finishes two rewarded videos in a row against a loopback backend that pays one per 30 s, and
 * follows the coins, the notice and the coin offer in the menu. The order matters: the first
 * payment starts the wait that refuses the second video and that the offer then counts down.
 */
using Plaza.Engine.Ads;
using Plaza.Engine.UI;
using Plaza.Game.Frontend;
using Plaza.Game.Tests.Scenes;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Backend;

/// <summary>The backend pays one rewarded video per 30 s; the coin offer says when the next one pays.</summary>
[Collection("GlobalState")]
public sealed class RewardCooldownTests
{
    [Fact]
    public async Task A_second_video_within_thirty_seconds_is_refused_aloud_and_the_offer_counts_down()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 0, videoCreditSeconds: 30);
        using FrontRig rig = FrontRig.InMenu(backend);
        Menu menu = rig.Find<Menu>();
        AdsCtrl ads = AdsCtrl.instance!;

        ads.OnAdDidFinish(ads.rewardedVideo, ShowResult.Finished);
        // The account starts with 0 coins, so 20 is the pay of exactly one video.
        Assert.True(Pump.Until(rig.Host, () => Z.coin == 20));
        Assert.False(menu.panelNotice!.ActiveSelf);

        ads.OnAdDidFinish(ads.rewardedVideo, ShowResult.Finished);
        Assert.True(Pump.Until(rig.Host, () => menu.panelNotice!.ActiveSelf));
        Assert.Equal(20, Z.coin);
        Assert.Contains("paid nothing", menu.txtNotice!.Value, StringComparison.Ordinal);

        menu.BtnOpenCoin();
        rig.Host.Step();
        Assert.Matches(@"^\+[0-9]+ coins in [0-9]+ s$", menu.txtReward!.Value);
        Assert.False(rig.Node("BtnWatchAds").GetComponent<Button>()!.Interactable);
        // Stepping 31 s takes the loop just past the 30 s wait.
        rig.Host.StepFor(31f);
        Assert.Equal("+20 coins", menu.txtReward.Value);
        Assert.True(rig.Node("BtnWatchAds").GetComponent<Button>()!.Interactable);
    }
}
