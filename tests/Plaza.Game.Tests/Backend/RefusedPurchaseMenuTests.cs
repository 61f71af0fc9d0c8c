/*
 * The test runs a purchase against a live backend that holds 19 coins while the client believes it
 * has 20. The menu applies the purchase locally as soon as the button is pressed, and the
 * backend's refusal, which lands only while frames are pumped, then undoes it. The asserts
 * therefore come in two groups, before and after the pumping.
 */
using Plaza.Game.Frontend;
using Plaza.Game.Scenes;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Backend;

/// <summary>A purchase the backend refuses, seen from the menu's preview.</summary>
[Collection("GlobalState")]
public sealed class RefusedPurchaseMenuTests
{
    [Fact]
    public async Task The_backend_balance_wins_and_the_owned_shirt_goes_back_on_the_preview()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 19);
        using var rig = new AccountRig(backend.Origin);
        rig.Host.Loop.Scenes.Register(MenuScene.Index, MenuScene.Builder(FrontOptions.Default));
        Assert.True(Pump.Until(rig.Host, () => rig.Internet.userOK));
        Z.myGenre = 1;
        rig.Host.Loop.LoadSceneNow(MenuScene.Index);
        rig.Host.Step();
        Menu menu = rig.Host.Loop.FindComponent<Menu>()!;

        Z.coin = 20; // a balance the backend does not share
        menu.BtnBody(1);
        menu.BtnNext(true);
        int tried = menu.menuDress!.shirtID;
        Assert.NotEqual(0, tried);
        menu.BtnBuy();
        // No frame has been stepped since the press, so this is the client's own sum: 20 − 20 = 0.
        Assert.Equal(0, Z.coin);
        Assert.Equal(tried, Z.shirtID);

        Assert.True(Pump.Until(rig.Host, () => menu.menuDress!.shirtID == 0));
        Assert.Equal(19, Z.coin);
        Assert.Equal(0, Z.shirtID);
        Assert.Equal(0, backend.LedgerRows(Z.localid, "shirt"));
    }
}
