/*
 * Drives the `Internet` client through whole exchanges with a backend: creating and refreshing an
 * account, credits, purchases, outages and scene changes. A network test starts a `PurseBackend`,
 * opens an `AccountRig` on its origin and pumps the host until a condition holds, because replies
 * only take effect while frames run. Results are read from the static `Z` and, where money moves,
 * from the backend's ledger too. Two theories skip the network and hand reply text straight to the
 * parsers. As `Z` and `Internet.instance` are static, the class belongs to the `GlobalState`
 * collection.
 */
using Plaza.Engine.Core;
using Plaza.Game.Backend;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Backend;

/// <summary>The account client against the real backend on loopback.</summary>
[Collection("GlobalState")]
public sealed class InternetTests
{
    [Fact]
    public async Task Creates_the_account_then_refreshes_the_same_one()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 30);
        using var rig = new AccountRig(backend.Origin);
        Z.nickname = "Lina123";
        Assert.True(Pump.Until(rig.Host, () => rig.Internet.userOK));
        long id = Z.myID;
        Assert.True(id > 0);
        Assert.Equal(30, Z.coin);

        // The local copies are wiped so that the values checked below can only come from the
        // refresh. Getting the same ID back shows that no second account was made.
        Z.coin = 0;
        Z.myID = 0;
        rig.Internet.GetPlayerInfo();
        Assert.True(Pump.Until(rig.Host, () => Z.myID != 0));
        Assert.Equal(id, Z.myID);
        Assert.Equal(30, Z.coin);
    }

    /// <summary>
    /// The reply counts only if its very last character is `*`, so a newline after the marker
    /// rejects it and the balance stays 7. Once accepted, text that isn't a number gives 0, while
    /// spaces and a minus sign are read: ` -4 *` gives -4.
    /// </summary>
    [Theory]
    [InlineData("135*", true, 135)]
    [InlineData("135**", true, 135)]
    [InlineData("135", false, 7)]
    [InlineData("135*\n", false, 7)]
    [InlineData("abc*", true, 0)]
    [InlineData(" -4 *", true, -4)]
    public void Purse_replies_set_the_balance_only_with_the_end_marker(string reply, bool used, int coin)
    {
        Z.Reset();
        Z.coin = 7;
        Assert.Equal(used, Internet.ApplyPurseReply(reply));
        Assert.Equal(coin, Z.coin);
        Z.Reset();
    }

    /// <summary>
    /// A reply needs at least nine fields. The fourth is skipped: in `42;10;1;0;2;3;4;5;6` the 0 is
    /// dropped and the hair is 2. A field that isn't a number becomes 0, as `6*` does for the shoe,
    /// and fields after the ninth are ignored. With eight fields nothing is stored, not even those
    /// that could be read.
    /// </summary>
    [Theory]
    [InlineData("42;10;1;0;2;3;4;5;6", true, new[] { 42, 10, 1, 2, 3, 4, 5, 6 })]
    [InlineData("42;ten;1;0;2;3;4;5;6", true, new[] { 42, 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData("42;10;1;0;2;3;4;5;6*", true, new[] { 42, 10, 1, 2, 3, 4, 5, 0 })]
    [InlineData("42;10;1;0;2;3;4;5;6;extra;more", true, new[] { 42, 10, 1, 2, 3, 4, 5, 6 })]
    [InlineData("42;10;1;0;2;3;4;5", false, new[] { 9, 9, 9, 9, 9, 9, 9, 9 })]
    [InlineData("", false, new[] { 9, 9, 9, 9, 9, 9, 9, 9 })]
    public void Account_replies_are_read_by_position_and_short_ones_are_left_alone(string reply, bool used, int[] expected)
    {
        Z.Reset();
        Z.myID = 9;
        // 9 appears in none of the replies, so a value that was left alone can be told from one
        // that was written.
        Z.coin = Z.skinID = Z.hairID = Z.colorID = Z.shirtID = Z.legID = Z.shoeID = 9;
        Assert.Equal(used, Internet.ApplyAccountReply(reply));
        int[] stored = [(int)Z.myID, Z.coin, Z.skinID, Z.hairID, Z.colorID, Z.shirtID, Z.legID, Z.shoeID];
        Assert.Equal(expected, stored);
        Z.Reset();
    }

    [Fact]
    public async Task A_credit_and_a_purchase_reach_the_purse()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 30);
        using var rig = new AccountRig(backend.Origin);
        Assert.True(Pump.Until(rig.Host, () => rig.Internet.userOK));

        rig.Internet.GetCoin(20);
        Assert.True(Pump.Until(rig.Host, () => Z.coin == 50));
        // Takes the price locally before asking, as the menu does: 50 - 20 = 30, which is also the
        // balance the backend should answer with.
        Z.coin -= 20;
        rig.Internet.BuyDress("hair", 3, 2);
        Z.coin = 0; // a balance shown wrong locally is replaced by the reply's
        Assert.True(Pump.Until(rig.Host, () => Z.coin == 30));

        rig.Internet.GetPlayerInfo();
        // Cleared after the request is made but before another frame runs, so the 3 and 2 seen
        // later must have come from the backend's reply.
        Z.hairID = Z.colorID = 0;
        Assert.True(Pump.Until(rig.Host, () => Z.hairID == 3));
        Assert.Equal(2, Z.colorID);
        Assert.Equal(1, backend.LedgerRows(Z.localid, "reward"));
        Assert.Equal(1, backend.LedgerRows(Z.localid, "hair"));
    }

    [Fact]
    public async Task With_the_backend_down_calls_retry_every_second_and_count_once_when_it_is_back()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 10);
        using var log = new LogTap();
        using var rig = new AccountRig(backend.Origin);
        Assert.True(Pump.Until(rig.Host, () => rig.Internet.userOK));
        await backend.StopAsync();

        rig.Internet.GetCoin(20);
        Pump.For(rig.Host, 3.5f);
        int failures = log.Lines.Count(l => l.Contains("refused", StringComparison.OrdinalIgnoreCase));
        // 3.5 s at one attempt a second gives about four refusals, with one either way for timing.
        Assert.InRange(failures, 3, 5);
        Assert.Equal(10, Z.coin);

        await backend.StartAgainAsync();
        Assert.True(Pump.Until(rig.Host, () => Z.coin == 30));
        // Time for a repeated credit to show up. The call was sent several times, yet the balance
        // must stay at 10 + 20 and the ledger must hold a single row.
        Pump.For(rig.Host, 2f);
        Assert.Equal(30, Z.coin);
        Assert.Equal(1, backend.LedgerRows(Z.localid, "reward"));
    }

    [Fact]
    public async Task Without_a_backend_the_account_is_asked_for_every_second_and_userOK_stays_false()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        string origin = backend.Origin;
        // Starting a backend and stopping it yields an origin where nothing listens any more, so
        // connections are refused.
        await backend.StopAsync();
        using var log = new LogTap();
        using var rig = new AccountRig(origin);

        Pump.For(rig.Host, 4.5f);

        Assert.False(rig.Internet.userOK);
        // An attempt at the start and one each second for 4.5 s make about five.
        Assert.InRange(log.Lines.Count(l => l.Contains("refused", StringComparison.OrdinalIgnoreCase)), 4, 6);
    }

    [Fact]
    public async Task A_second_client_destroys_its_own_node_and_the_first_keeps_working()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 5);
        using var rig = new AccountRig(backend.Origin);
        Internet first = rig.Internet;
        // Builds a rival client by hand inside the scene. One frame is enough for it to find the
        // existing instance and destroy its own node, leaving `Internet.instance` untouched.
        var second = new Node("Internet");
        second.AddComponent(new Internet());
        second.SetParent(rig.Host.Loop.SceneRoot, keepWorldPose: false);
        rig.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, Internet.instance);
        Assert.True(Pump.Until(rig.Host, () => first.userOK));
        // Reloading scene 0 calls `Internet.Create` again, which must not add another client under
        // the persistent root.
        rig.Host.Loop.LoadSceneNow(0);
        rig.Host.Step();
        Assert.Same(first, Internet.instance);
        Assert.Single(rig.Host.Loop.PersistentRoot.GetComponentsInChildren<Internet>());
    }

    [Fact]
    public async Task A_credit_started_before_a_scene_change_lands_after_it()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 5);
        using var rig = new AccountRig(backend.Origin);
        Assert.True(Pump.Until(rig.Host, () => rig.Internet.userOK));

        rig.Internet.GetCoin(1);
        // The scene changes before any frame has run since the call, so the reply (5 + 1 = 6) can
        // only be handled in scene 1. That scene is empty, so the client has to outlive the scene
        // it was created in.
        rig.Host.Loop.LoadSceneNow(1);

        Assert.True(Pump.Until(rig.Host, () => Z.coin == 6));
        Assert.Equal(1, rig.Host.Loop.SceneIndex);
    }

    [Fact]
    public async Task A_refused_purchase_keeps_the_backend_balance_and_brings_the_owned_outfit_back()
    {
        // One coin short of the price of 20, so the backend must refuse.
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 19);
        using var rig = new AccountRig(backend.Origin);
        Assert.True(Pump.Until(rig.Host, () => rig.Internet.userOK));
        string? refused = null;
        rig.Internet.PurchaseRefused += kind => refused = kind;

        // The menu believed in 20 coins: it took the price, put the shirt on and asked to buy it.
        Z.coin = 0;
        rig.Internet.BuyDress("shirt", 5, 0);
        Z.shirtID = 5;

        Assert.True(Pump.Until(rig.Host, () => refused is not null));
        Assert.Equal("shirt", refused);
        // Both local guesses are undone: the balance goes from 0 back to the backend's 19, and the
        // shirt from 5 back to the owned 0.
        Assert.Equal(19, Z.coin);
        Assert.Equal(0, Z.shirtID);
        Assert.Equal(0, backend.LedgerRows(Z.localid, "shirt"));
    }

    [Fact]
    public async Task A_refresh_sent_beside_a_purchase_never_puts_back_the_coins_and_outfit_from_before_it()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 200);
        using var rig = new AccountRig(backend.Origin);
        Assert.True(Pump.Until(rig.Host, () => rig.Internet.userOK));

        // Eight rounds give the two replies several chances to arrive in either order. At 20 coins
        // each they take the purse from 200 to 40, so no purchase is refused for lack of money.
        for (int shirt = 1; shirt <= 8; shirt++)
        {
            // The menu takes the price and puts the shirt on; play asks for the account in the same frame.
            Z.coin -= 20;
            Z.shirtID = shirt;
            rig.Internet.BuyDress("shirt", shirt, 0);
            rig.Internet.GetPlayerInfo();
            rig.Host.Step();
            // Both replies are in before the next frame reads either.
            Thread.Sleep(300);
            Pump.For(rig.Host, 1f);

            // An outdated refresh would show up here. After the third round the values must be 140
            // coins and shirt 3; the account as it was before that purchase would give 160 and
            // shirt 2.
            Assert.Equal(200 - 20 * shirt, Z.coin);
            Assert.Equal(shirt, Z.shirtID);
        }
    }
}
