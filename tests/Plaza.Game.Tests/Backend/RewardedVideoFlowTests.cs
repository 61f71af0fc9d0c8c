using Microsoft.Extensions.Configuration;
using Plaza.Engine.Ads;
using Plaza.Engine.Hosting;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Game.Scenes;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Backend;

/// <summary>From a fresh install through the gender choice to the menu, and coins for a rewarded video.</summary>
[Collection("GlobalState")]
public sealed class RewardedVideoFlowTests
{
    [Fact]
    public async Task A_new_player_watches_a_video_from_the_menu_and_the_backend_credits_twenty()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 0);
        string folder = Directory.CreateTempSubdirectory("plaza-flow-").FullName;
        Z.Reset();
        Internet.instance = null;
        AdsCtrl.instance = null;
        try
        {
            IConfiguration config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Profile:Folder"] = folder, ["Backend:Origin"] = backend.Origin,
            }).Build();
            // The profile folder and backend origin must be in place before the first scene loads
            // and uses them.
            Z.Configure(config);
            var host = new HeadlessHost();
            GameScenes.Register(host.Loop, FrontOptions.From(config));
            host.Loop.LoadSceneNow(LoadgameScene.Index);
            host.Step();

            host.Loop.FindComponent<Loadgame>()!.BtnMale(false);
            Assert.True(Pump.Until(host, () => host.Loop.SceneIndex == MenuScene.Index && Internet.instance!.userOK));
            var ads = (StandInAdService)AdsCtrl.instance!.Service;
            Assert.True(host.StepUntil(() => ads.BannerShown, maxFrames: 600));

            host.Loop.FindComponent<Menu>()!.BtnWatchAds(true);
            Assert.Equal("rewardedVideo", ads.Showing);
            // Stepping game time lets the ad run out; the credit request needs real time as well,
            // which the pump below gives it.
            host.StepFor(15.2f);

            Assert.True(Pump.Until(host, () => Z.coin == 20));
            // A single ledger row shows that the 20 coins came from one credit.
            Assert.Equal(1, backend.LedgerRows(Z.localid, "reward"));
        }
        finally
        {
            Internet.instance = null;
            AdsCtrl.instance = null;
            Z.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
