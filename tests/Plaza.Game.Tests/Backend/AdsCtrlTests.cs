/*
 * Runs the advertising controller through skipped and finished videos, an interstitial, a scene
 * reload, a banner that is never ready, a missing ad service and the choice of game ID. Most tests
 * start a `PurseBackend`, build a rig whose scene 0 creates the controller, and wait for the
 * account before showing an ad. Credits are checked twice, in the local `Z.coin` and in the
 * backend's ledger rows. `AdsCtrl.instance` and `Z` are static, so the tests share the
 * `GlobalState` collection and must not run side by side.
 */
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Ads;
using Plaza.Engine.Core;
using Plaza.Engine.Device;
using Plaza.Engine.Hosting;
using Plaza.Engine.UI;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Backend;

/// <summary>The advertising controller with the stand-in ad service, crediting through the real backend.</summary>
[Collection("GlobalState")]
public sealed class AdsCtrlTests
{
    /// <summary>
    /// Opening balance of the purse, so one finished video brings it to 40 + 20 = 60.
    /// </summary>
    private const int Start = 40;

    /// <summary>
    /// Clears the static controller first, so that the one scene 0 creates belongs to this rig's
    /// loop and settings. Returns only once `userOK` is set, so a credit asked for later has an
    /// account to go to.
    /// </summary>
    private static AccountRig Rig(PurseBackend backend, params (string, string)[] settings)
    {
        AdsCtrl.instance = null;
        var rig = new AccountRig(backend.Origin, static (_, loop, config) => AdsCtrl.Create(loop, config), settings);
        Assert.True(Pump.Until(rig.Host, () => rig.Internet.userOK));
        return rig;
    }

    /// <summary>
    /// The cast throws if the configured service is of another type, so this can't be used in the
    /// test that sets the service to `none`.
    /// </summary>
    private static StandInAdService StandIn => (StandInAdService)AdsCtrl.instance!.Service;

    private static void ClickSkip(AccountRig rig) => rig.Host.Loop.Find(StandInAdService.SkipName)!.GetComponent<Button>()!.Click();

    [Fact]
    public async Task A_skipped_rewarded_video_credits_nothing()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: Start);
        using var log = new LogTap();
        using AccountRig rig = Rig(backend);
        Assert.True(rig.Host.StepUntil(() => StandIn.BannerShown, maxFrames: 600));

        AdsCtrl.instance!.ShowRewardedVideo();
        Assert.Equal("rewardedVideo", StandIn.Showing);
        rig.Host.StepFor(2f);
        ClickSkip(rig);
        // Pumping on gives an unwanted credit time to reach the backend and come back before the
        // balance is read.
        Pump.For(rig.Host, 2f);

        Assert.Null(StandIn.Showing);
        Assert.Contains("Stand-in ad service: rewardedVideo skipped", log.Lines);
        Assert.Equal(Start, Z.coin);
        Assert.Equal(0, backend.LedgerRows(Z.localid, "reward"));
    }

    [Fact]
    public async Task A_finished_rewarded_video_credits_twenty_once()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: Start);
        using AccountRig rig = Rig(backend);
        Assert.True(rig.Host.StepUntil(() => StandIn.BannerShown, maxFrames: 600));

        AdsCtrl.instance!.ShowRewardedVideo();
        // The video lasts about 15 s: at 14.5 s it is still showing and the countdown reads 1, and
        // 0.6 s later, at 15.1 s, it has closed by itself.
        rig.Host.StepFor(14.5f);
        Assert.Equal("rewardedVideo", StandIn.Showing);
        Assert.Equal("Reward in 1 s", rig.Host.Loop.Find(StandInAdService.CountdownName)!.GetComponent<Text>()!.Value);
        rig.Host.StepFor(0.6f);
        Assert.Null(StandIn.Showing);

        Assert.True(Pump.Until(rig.Host, () => Z.coin == Start + AdsCtrl.VideoReward));
        // The balance is already right here; the extra two seconds would let a second credit for
        // the same video show up.
        Pump.For(rig.Host, 2f);
        Assert.Equal(Start + AdsCtrl.VideoReward, Z.coin);
        Assert.Equal(1, backend.LedgerRows(Z.localid, "reward"));
    }

    [Fact]
    public async Task A_finished_interstitial_credits_nothing_and_showing_one_resets_the_play_counter()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: Start);
        using var log = new LogTap();
        using AccountRig rig = Rig(backend);
        Assert.True(rig.Host.StepUntil(() => StandIn.BannerShown, maxFrames: 600));
        // Any value other than zero would do, as it makes the reset visible. The counter must be
        // zero as soon as `ShowAds` returns, before the ad has ended.
        Z.playedTimeForAds = 181f;

        AdsCtrl.instance!.ShowAds();
        Assert.Equal(0f, Z.playedTimeForAds);
        rig.Host.StepFor(1f);
        ClickSkip(rig); // not skippable yet
        Assert.Equal("video", StandIn.Showing);
        // With the second before the click this makes 5.1 s, enough for the interstitial to finish
        // without being skipped.
        rig.Host.StepFor(4.1f);
        Pump.For(rig.Host, 2f);

        Assert.Null(StandIn.Showing);
        Assert.Contains("Stand-in ad service: video finished", log.Lines);
        Assert.Contains("ShowAds", log.Lines);
        Assert.Equal(Start, Z.coin);
        Assert.Equal(0, backend.LedgerRows(Z.localid, "reward"));
    }

    [Fact]
    public async Task Loading_the_scene_again_leaves_the_first_controller_and_one_ad_canvas()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: Start);
        using AccountRig rig = Rig(backend);
        AdsCtrl first = AdsCtrl.instance!;
        rig.Host.StepFor(3f);

        // Scene 0's builder runs again and calls `AdsCtrl.Create` a second time. The first
        // controller must remain the instance, with no other under the persistent root or the
        // scene root.
        rig.Host.Loop.LoadSceneNow(0);
        rig.Host.StepFor(1f);

        Assert.Same(first, AdsCtrl.instance);
        Assert.Single(rig.Host.Loop.PersistentRoot.GetComponentsInChildren<AdsCtrl>());
        Assert.Empty(rig.Host.Loop.SceneRoot.GetComponentsInChildren<AdsCtrl>());
        Assert.Single(rig.Host.Loop.PersistentRoot.Children, n => n.Name == StandInAdService.NodeName);
    }

    [Fact]
    public async Task A_banner_that_never_becomes_ready_is_asked_about_every_half_second()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: Start);
        using AccountRig rig = Rig(backend, ("Ads:Placements", "video,rewardedVideo"));
        // The banner's placement is missing from the configured list, so waiting for `BannerShown`
        // would never end; initialisation is awaited instead.
        Assert.True(rig.Host.StepUntil(() => StandIn.IsInitialized, maxFrames: 600));
        // Lets the polling settle before the baseline is taken, so only queries from the next ten
        // seconds are counted.
        rig.Host.StepFor(1.2f);
        int before = StandIn.ReadyQueries("bannerPlacement");

        rig.Host.StepFor(10f);

        // Ten seconds at one query each half second make 20, with one either way for where the
        // frames fall.
        Assert.InRange(StandIn.ReadyQueries("bannerPlacement") - before, 19, 21);
        Assert.False(StandIn.BannerShown);
    }

    [Fact]
    public async Task Without_an_ad_service_the_controller_checks_every_second_and_credits_nothing()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: Start);
        using var log = new LogTap();
        using AccountRig rig = Rig(backend, ("Ads:Service", "none"));
        rig.Host.StepFor(4.5f);

        AdsCtrl.instance!.ShowRewardedVideo();
        Pump.For(rig.Host, 1f);

        Assert.IsType<UnavailableAdService>(AdsCtrl.instance.Service);
        // The 4.5 s and 1 s above make 5.5 s at one check a second, plus the frames spent signing
        // in, hence a range rather than an exact count.
        Assert.InRange(log.Lines.Count(l => l == "isInitialized:False"), 5, 7);
        Assert.DoesNotContain("isInitialized:True", log.Lines);
        Assert.Null(rig.Host.Loop.Find(StandInAdService.NodeName));
        Assert.Equal(Start, Z.coin);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "and-1")]
    [InlineData(RuntimePlatform.IPhone, "ios-2")]
    [InlineData(RuntimePlatform.Desktop, "and-1")]
    public void The_game_id_is_the_platform_one_and_the_android_one_elsewhere(RuntimePlatform platform, string expected)
    {
        // This test builds its host without the account rig, so it clears the static controller
        // itself, here and again at the end.
        AdsCtrl.instance = null;
        IConfiguration config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Ads:AndroidGameId"] = "and-1", ["Ads:IosGameId"] = "ios-2", ["Ads:TestMode"] = "true",
        }).Build();
        var host = new HeadlessHost(platform);
        host.Loop.Scenes.Register(0, static (_, _) => { });
        host.Loop.LoadSceneNow(0);
        AdsCtrl ctrl = AdsCtrl.Create(host.Loop, config);
        host.Step();

        Assert.Equal(expected, ctrl.gameId);
        Assert.True(ctrl.testMode);
        // The ID and test mode must also have reached the service, not just the controller's own
        // fields.
        Assert.Equal((expected, true), (StandIn.GameId, StandIn.TestMode));
        AdsCtrl.instance = null;
    }
}
