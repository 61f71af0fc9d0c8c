/*
 * Exercises the menu's wardrobe, purse, name field, map, ads, turntable and quit question. InMenu
 * brings a stored player of gender 2 through the start-up scene, so the account has answered
 * before a test begins. Wardrobe calls change a preview held by the menu, and a purchase then
 * moves it into Z and on to the backend's ledger. Tests therefore check Z at once but pump the
 * loop before they count ledger rows. Timed behaviour is checked by stepping the loop just short
 * of the delay and then past it.
 */
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Game.State;
using Plaza.Game.Tests.Backend;

namespace Plaza.Game.Tests.Scenes;

/// <summary>The main menu and its wardrobe, reached from the start-up scene against the real backend.</summary>
[Collection("GlobalState")]
public sealed class MenuTests
{
    /// <summary>
    /// Category numbers as BtnBody takes them, also used to index imgCustom. The tests pass 0 for
    /// hair and 3 for shoes directly.
    /// </summary>
    private const int Shirt = 1, Leg = 2, Skin = 4;

    /// <summary>
    /// Tint of the selected category's image; an unselected one is white.
    /// </summary>
    private static readonly Plaza.Engine.Mathematics.Color Chosen = new(0f, 1f, 0f, 1f);

    private static FrontRig InMenu(PurseBackend backend, params (string Key, string Value)[] settings) => FrontRig.InMenu(backend, settings);

    /// <summary>Holds the pointer down from <paramref name="from"/> for ten frames of 30 pixels to the right, then lets go.</summary>
    private static void Drag(FrontRig rig, System.Numerics.Vector2 from)
    {
        // The position stays at the starting point throughout and only the delta moves, so what
        // lies under this point decides whether the drag counts. Ten frames of 30 add up to 300
        // pixels.
        rig.Loop.Input.MousePosition = from;
        rig.Loop.Input.SetMouseButton(0, true);
        for (int i = 0; i < 10; i++)
        {
            rig.Loop.Input.SetMouseDelta(new System.Numerics.Vector2(30f, 0f));
            rig.Host.Step();
        }
        // The button goes up and the delta back to zero before one more step, so that a frame sees
        // the release and later steps do not keep turning.
        rig.Loop.Input.SetMouseButton(0, false);
        rig.Loop.Input.SetMouseDelta(System.Numerics.Vector2.Zero);
        rig.Host.Step();
    }

    /// <summary>
    /// The animator's "mvt" value tells which pose is playing: these tests expect 8 after a refused
    /// purchase, 4 after a completed one and 5 for the timed pose.
    /// </summary>
    private static int Mvt(Menu menu) => menu.character!.GetComponent<Animator>()!.GetInteger("mvt");

    /// <summary>
    /// 19 is one coin short of the price and 20 is exactly enough, so the pair pins the comparison
    /// at its edge.
    /// </summary>
    [Theory]
    [InlineData(19)]
    [InlineData(20)]
    public async Task Buying_a_shirt_needs_twenty_coins(int coins)
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: coins);
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();
        int owned = Z.shirtID;

        menu.BtnBody(Shirt);
        // Moves the preview alone; Z.shirtID keeps the owned shirt until the purchase.
        menu.BtnNext(true);
        int preview = menu.menuDress!.shirtID;
        Assert.NotEqual(owned, preview);
        Assert.True(menu.btnBuy!.ActiveSelf);
        menu.BtnBuy();
        rig.Host.Step();

        // A refusal leaves coins and shirt untouched and opens the coin offer instead.
        if (coins < Menu.Price)
        {
            Assert.Equal(19, Z.coin);
            Assert.Equal(8, Mvt(menu));
            Assert.True(menu.panelAds!.ActiveSelf);
            Assert.Equal(owned, Z.shirtID);
            // Leaves time for a purchase sent by mistake to arrive; counting rows straight away
            // would find none in either case.
            Pump.For(rig.Host, 1f);
            Assert.Equal(0, backend.LedgerRows(Z.localid, "shirt"));
            return;
        }
        // The price is taken and the shirt owned locally before the backend has recorded anything.
        Assert.Equal(0, Z.coin);
        Assert.Equal("0 x", menu.txtCoin!.Value);
        Assert.Equal(4, Mvt(menu));
        Assert.False(menu.btnBuy.ActiveSelf);
        Assert.False(menu.panelAds!.ActiveSelf);
        Assert.Equal(preview, Z.shirtID);
        Assert.True(Pump.Until(rig.Host, () => backend.LedgerRows(Z.localid, "shirt") == 1));
        // By now the backend's answer can have come in, and the balance must still be 0: the
        // purchase is not charged a second time.
        Pump.For(rig.Host, 0.5f);
        Assert.Equal(0, Z.coin);
    }

    [Fact]
    public async Task Changing_category_puts_the_owned_shirt_back_and_the_same_category_twice_keeps_the_preview()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();
        int owned = Z.shirtID;

        menu.BtnBody(Shirt);
        menu.BtnNext(true);
        int preview = menu.menuDress!.shirtID;
        // Selecting the category that is already open must not reset the preview, unlike the
        // switch to Leg below.
        menu.BtnBody(Shirt);
        Assert.Equal(preview, menu.menuDress.shirtID);
        Assert.True(menu.menuDress.shirt[preview].ActiveSelf);

        menu.BtnBody(Leg);
        // Both the number and the visible nodes must go back; checking the number alone would miss
        // a previewed shirt left showing.
        Assert.Equal(owned, menu.menuDress.shirtID);
        Assert.True(menu.menuDress.shirt[owned].ActiveSelf);
        Assert.False(menu.menuDress.shirt[preview].ActiveSelf);
        Assert.Equal(Chosen, menu.imgCustom[Leg].Color);
        Assert.Equal(Plaza.Engine.Mathematics.Color.White, menu.imgCustom[Shirt].Color);
    }

    [Fact]
    public async Task Skin_preview_rebuilds_the_character_shows_buy_only_for_another_skin_and_is_dropped_by_a_category()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();
        int owned = Z.skinID;
        // Adding 3 modulo 6 stays within 0 to 5 and always differs from the owned skin: 4 gives 1.
        int other = (owned + 3) % 6;
        Node first = menu.character!;

        menu.BtnBody(Skin);
        Assert.True(menu.panelSkin!.ActiveSelf);
        Assert.False(menu.panelBtn!.ActiveSelf);
        menu.BtnSkinColor(other);
        Assert.True(menu.btnBuy!.ActiveSelf);
        // Unlike a shirt, a previewed skin is written to Z.skinID itself, so leaving the category
        // has to restore the owned value there.
        Assert.Equal(other, Z.skinID);
        Assert.NotSame(first, menu.character);
        // The old character is replaced at once, but the test expects it to be destroyed only
        // after a frame has run.
        rig.Host.Step();
        Assert.True(first.IsDestroyed);
        // The name begins with gender and skin, such as "2-4"; splitting at the first space drops
        // whatever follows.
        Assert.Equal("2-" + other, menu.character!.Name.Split(' ')[0]);
        menu.BtnSkinColor(owned);
        Assert.False(menu.btnBuy.ActiveSelf);
        menu.BtnSkinColor(other);

        menu.BtnBody(Shirt);
        Assert.Equal(owned, Z.skinID);
        Assert.Equal("2-" + owned, menu.character!.Name.Split(' ')[0]);
        Assert.False(menu.panelSkin.ActiveSelf);
        // The owned outfit is back on, so there is nothing to buy.
        Assert.False(menu.btnBuy.ActiveSelf);
    }

    [Fact]
    public async Task Buy_shows_only_while_the_preview_differs_from_what_is_owned_and_never_charges_for_it()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 100);
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();

        menu.BtnBody(Shirt);
        menu.BtnNext(true);
        Assert.True(menu.btnBuy!.ActiveSelf);
        // One step forward and one back returns to the owned shirt, so there is nothing to sell
        // although the player has browsed.
        menu.BtnNext(false);
        Assert.False(menu.btnBuy.ActiveSelf);
        // Called directly although the button is hidden: the method itself must refuse to charge
        // for an outfit that is already owned.
        menu.BtnBuy();
        Assert.Equal(100, Z.coin);

        menu.BtnNext(true);
        menu.BtnBody(Leg);
        Assert.False(menu.btnBuy.ActiveSelf);

        menu.BtnBody(0);
        // The modulo keeps the colour in range: an owned colour of 5 previews 0.
        menu.BtnHairColor((Z.colorID + 1) % 6);
        Assert.True(menu.btnBuy.ActiveSelf);
        menu.BtnHairColor(Z.colorID);
        Assert.False(menu.btnBuy.ActiveSelf);
        menu.BtnBuy();

        Pump.For(rig.Host, 1f);
        Assert.Equal(100, Z.coin);
        // Row counts can't be negative, so a sum of zero means neither kind was recorded.
        Assert.Equal(0, backend.LedgerRows(Z.localid, "shirt") + backend.LedgerRows(Z.localid, "hair"));
    }

    [Fact]
    public async Task Hair_purchase_sends_the_previewed_style_and_colour_once_for_twenty_coins()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 100);
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();

        menu.BtnBody(0);
        Assert.True(menu.panelHair!.ActiveSelf);
        menu.BtnNext(true);
        menu.BtnHairColor(3);
        (int hair, int color) = (menu.menuDress!.hairID, menu.menuDress.colorID);
        menu.BtnBuy();
        Assert.Equal((hair, color), (Z.hairID, Z.colorID));
        // Style and colour go as one purchase, so 100 becomes 80 and not 60.
        Assert.Equal(80, Z.coin);
        Assert.True(Pump.Until(rig.Host, () => backend.LedgerRows(Z.localid, "hair") == 1));
        Pump.For(rig.Host, 1f);

        // What the backend keeps comes back with the next account read.
        Z.hairID = Z.colorID = -1;
        // The local values are spoiled on purpose. The wait below ends when hairID is no longer
        // -1, which only the account read can bring about, so the values compared are the
        // backend's.
        Z.coin = 0;
        Internet.instance!.GetPlayerInfo();
        Assert.True(Pump.Until(rig.Host, () => Z.hairID != -1));
        Assert.Equal((hair, color, 80), (Z.hairID, Z.colorID, Z.coin));
        // Reading the account back must not add a second purchase to the ledger.
        Assert.Equal(1, backend.LedgerRows(Z.localid, "hair"));
    }

    /// <summary>
    /// Two letters are refused and the old name returns; three are the shortest that is kept.
    /// </summary>
    [Theory]
    [InlineData("Jo", "Tamar77")]
    [InlineData("Joe", "Joe")]
    [InlineData("Cassandra", "Cassandra")]
    public async Task A_name_needs_three_characters(string typed, string kept)
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();
        Assert.Equal("Tamar77", menu.inputName!.Text);
        Assert.Equal(Menu.MaxNameLength, menu.inputName.CharacterLimit);

        menu.inputName.Text = typed;
        // Clicks the real button, so its wiring to the menu is covered as well as the check
        // itself.
        rig.Node("BtnChangeName").GetComponent<Button>()!.Click();

        Assert.Equal(kept, menu.inputName.Text);
        Assert.Equal(kept, Z.nickname);
        // The stored name must match in the refused case too, so a bad name never reaches the
        // profile.
        Assert.Equal(kept, rig.Stored().GetString("nickname"));
    }

    /// <summary>
    /// The hint quotes the offending part as typed, with its capitals and inner dot kept. In the
    /// last two rows the harmless rest of the name is left out.
    /// </summary>
    [Theory]
    [InlineData("Jo", "3 letters")]
    [InlineData("ShitHead", "\"ShitHead\"")]
    [InlineData("bigFUCK", "\"FUCK\"")]
    [InlineData("Sh.it Happens", "\"Sh.it\"")]
    public async Task A_refused_name_is_put_back_and_the_field_says_why(string typed, string reason)
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();
        Assert.False(menu.txtNameHint!.Node.ActiveSelf);

        menu.inputName!.Text = typed;
        menu.BtnChangeName();

        Assert.Equal("Tamar77", menu.inputName.Text);
        Assert.Equal("Tamar77", Z.nickname);
        Assert.True(menu.txtNameHint.Node.ActiveSelf);
        Assert.Contains(reason, menu.txtNameHint.Value, StringComparison.Ordinal);
        // An accepted name must also clear the hint, or the old reason would stay beside a valid
        // name.
        menu.inputName.Text = "Tamara";
        menu.BtnChangeName();
        Assert.False(menu.txtNameHint.Node.ActiveSelf);
        Assert.Equal("Tamara", Z.nickname);
    }

    [Fact]
    public async Task Play_three_stores_the_Asia_relay_shows_loading_and_opens_the_world_a_tenth_of_a_second_later()
    {
        using var log = new LogTap();
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend, ("Relays:Asia", "asia.relay.test"), ("Relays:Paris", "paris.relay.test"));
        Menu menu = rig.Find<Menu>();

        // Play 3 picks Asia, so the Asia host must be chosen although a Paris host is configured
        // too.
        menu.BtnPlay(3);
        Assert.Equal("asia.relay.test", Z.DNS);
        Assert.Equal(3, Z.location);
        Assert.True(menu.canvasLoading!.ActiveSelf);
        Assert.False(menu.canvasMenu!.ActiveSelf);
        Assert.False(menu.character!.ActiveSelf);

        // Frames of 0.02 bring the clock to 0.08, short of the tenth of a second; the next 0.04
        // reach 0.12 and pass it.
        rig.Host.StepFor(0.08f, 0.02f);
        Assert.Equal(1, rig.Scene);
        rig.Host.StepFor(0.04f, 0.02f);
        Assert.Equal(2, rig.Scene);
    }

    [Fact]
    public async Task Play_zero_opens_the_map_and_back_returns_to_the_menu_without_the_buy_button()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();
        // A preview is left pending so that the buy button is up when the map opens; coming back
        // must not show it again.
        menu.BtnBody(Shirt);
        menu.BtnNext(true);

        rig.Node("BtnPlay").GetComponent<Button>()!.Click();
        Assert.True(menu.canvasMap!.ActiveSelf);
        Assert.False(menu.canvasMenu!.ActiveSelf);
        Assert.Equal(0, Z.location);

        rig.Node("BtnMenu").GetComponent<Button>()!.Click();
        Assert.False(menu.canvasMap.ActiveSelf);
        Assert.True(menu.canvasMenu.ActiveSelf);
        Assert.False(menu.btnBuy!.ActiveSelf);
        Assert.True(menu.character!.ActiveSelf);
        Assert.Equal(1, rig.Scene);
    }

    [Fact]
    public void Without_a_backend_the_menu_and_the_map_say_so_instead_of_a_zero_balance_and_an_empty_map()
    {
        using var rig = new FrontRig(FrontRig.Closed());
        rig.Load(0);
        // A fresh profile has no gender, so the choice is made here. It leads to the menu without
        // waiting for an account, which leaves the balance unknown.
        rig.Find<Loadgame>().BtnMale(true);
        Assert.True(Pump.Until(rig.Host, () => rig.Scene == 1));
        Menu menu = rig.Find<Menu>();

        Assert.True(Pump.Until(rig.Host, () => menu.panelOffline!.ActiveSelf));
        Assert.Equal("Can't reach the servers — retrying", rig.Node("TxtOffline").GetComponent<Text>()!.Value);
        // An unknown balance must not read as an empty purse.
        Assert.DoesNotContain("0 x", menu.txtCoin!.Value, StringComparison.Ordinal);

        menu.BtnPlay(0);
        InfoServers status = rig.Find<InfoServers>();
        Assert.True(Pump.Until(rig.Host, () => status.panelOffline!.ActiveSelf));
        Assert.All(status.buttons, b => Assert.False(b!.ActiveSelf));
    }

    [Fact]
    public async Task Map_buttons_name_their_cities_and_regions_without_one_say_plaza_only()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();
        Assert.False(menu.panelOffline!.ActiveSelf);
        menu.BtnPlay(0);
        rig.Host.Step();

        // The node keeps its region name while the label shows a city, so "China" reads Hong Kong
        // and "USA" reads New York.
        string Label(string region) => rig.Node("btn" + region).Find("Label")!.GetComponent<Text>()!.Value;
        // The mark is a child node that exists just for regions without a city, so its presence is
        // the test.
        bool PlazaOnly(string region) => rig.Node("btn" + region).Find("PlazaOnly") is not null;
        Assert.Equal(["Paris", "Hong Kong", "São Paulo", "New York"], new[] { "Paris", "China", "Brazil", "USA" }.Select(Label));
        Assert.All(["Paris", "China", "Brazil", "USA"], r => Assert.False(PlazaOnly(r)));
        Assert.All(["Australia", "Russia", "Africa"], r => Assert.True(PlazaOnly(r)));
        // Gives the status client time to fail before the offline panel is expected to stay down.
        Pump.For(rig.Host, 0.5f);
        Assert.False(rig.Find<InfoServers>().panelOffline!.ActiveSelf);
    }

    /// <summary>
    /// The limit is exclusive: 180 exactly shows nothing, 180.5 does.
    /// </summary>
    [Theory]
    [InlineData(180f, false)]
    [InlineData(180.5f, true)]
    public async Task The_menu_shows_an_interstitial_only_after_more_than_180_seconds_of_play(float played, bool shown)
    {
        using var log = new LogTap();
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Assert.NotNull(AdsCtrl.instance);

        // The time is set before scene 1 is loaded again because the load is what triggers the
        // check.
        Z.playedTimeForAds = played;
        rig.Load(1);

        // Showing the ad starts the count afresh; otherwise the played time is carried on
        // unchanged.
        Assert.Equal(shown ? 0f : played, Z.playedTimeForAds);
        Assert.Equal(shown, log.Lines.Contains("ShowAds"));
    }

    [Fact]
    public async Task The_coin_offer_toggles_and_watching_asks_for_a_rewarded_video()
    {
        using var log = new LogTap();
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();
        Button open = rig.Node("BtnOpenCoin").GetComponent<Button>()!;

        open.Click();
        Assert.True(menu.panelAds!.ActiveSelf);
        open.Click();
        Assert.False(menu.panelAds.ActiveSelf);

        open.Click();
        // A marker value that tells the two answers apart: declining must leave 50 as it is, while
        // watching sets it to 0.
        Z.playedTimeForAds = 50f;
        rig.Node("BtnNoAds").GetComponent<Button>()!.Click();
        Assert.False(menu.panelAds.ActiveSelf);
        Assert.Equal(50f, Z.playedTimeForAds);

        open.Click();
        rig.Node("BtnWatchAds").GetComponent<Button>()!.Click();
        Assert.False(menu.panelAds.ActiveSelf);
        Assert.Equal(0f, Z.playedTimeForAds);
        Assert.Contains("ShowRewardedVideo", log.Lines);
        // The rewarded video must not bring an interstitial along with it.
        Assert.DoesNotContain("ShowAds", log.Lines);
    }

    [Fact]
    public async Task The_preview_turns_when_dragged_and_poses_every_three_seconds()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();
        Node stage = rig.Node("Stage");
        // The character hangs under the stage, so turning the stage turns the character with it.
        Assert.Same(stage, menu.character!.Parent);
        float yaw = stage.EulerAngles.Y;

        Drag(rig, System.Numerics.Vector2.Zero);
        Assert.True(MathF.Abs(stage.EulerAngles.Y - yaw) > 10f, "turned to " + stage.EulerAngles.Y);
        // The drag may rotate the stage but not move it.
        Assert.Equal(System.Numerics.Vector3.Zero, stage.Position);

        // Clears the pose so that the 5 seen later must come from the timer. The first wait of 2.5
        // seconds is short of the interval, and 6 in total is past it.
        menu.character.GetComponent<Animator>()!.SetInteger("mvt", 0);
        rig.Host.StepFor(2.5f);
        Assert.Equal(0, Mvt(menu));
        rig.Host.StepFor(3.5f);
        Assert.Equal(5, Mvt(menu));
    }

    [Fact]
    public async Task The_turntable_turns_only_for_a_drag_off_the_buttons_and_comes_back_to_face_the_camera()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Node stage = rig.Node("Stage");
        Rect shirt = rig.Node("BtnBody1").GetComponent<RectTransform>()!.ScreenRect;

        float Turned(System.Numerics.Vector2 from)
        {
            Drag(rig, from);
            return rig.Find<Turntable>().yaw;
        }

        // This drag begins on the shirt button and must leave the yaw at exactly 0; the next
        // begins 200 pixels past the button's edge and has to turn it.
        Assert.Equal(0f, Turned(shirt.Center));
        Assert.True(Turned(new System.Numerics.Vector2(shirt.Center.X, shirt.YMax + 200f)) > 10f);
        // Without input the turntable comes back by itself; 8 seconds are enough for the yaw to
        // reach exactly 0.
        rig.Host.StepFor(8f);
        Assert.Equal(0f, rig.Find<Turntable>().yaw);
        Assert.Equal(0f, stage.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public async Task Each_category_frames_its_part_and_the_item_shows_its_number_owned_mark_and_chosen_dot()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();
        Node camera = rig.Node("Main Camera");

        float Settled(int category)
        {
            menu.BtnBody(category);
            // The camera takes time to move to the new framing, so its height is read after 3
            // seconds and not right after the switch.
            rig.Host.StepFor(3f);
            return camera.Position.Y;
        }

        float hair = Settled(0), shoes = Settled(3), skin = Settled(Skin);
        // Hair is framed highest and shoes lowest, with the whole body in between. Comparing the
        // order lets the exact framings change without breaking the test.
        Assert.True(hair > skin && skin > shoes, $"camera at {hair} for hair, {skin} for skin, {shoes} for shoes");
        Assert.True(rig.Node("Main Camera").Position.Z > 4f, "the whole body for skin");

        menu.BtnBody(Shirt);
        // The label counts from 1 while the list is indexed from 0, so two steps on from the first
        // shirt reads 3.
        Assert.Equal("1/" + menu.menuDress!.shirt.Count, menu.txtItem!.Value);
        Assert.True(menu.markOwned!.ActiveSelf);
        menu.BtnNext(true);
        menu.BtnNext(true);
        Assert.Equal("3/" + menu.menuDress.shirt.Count, menu.txtItem.Value);
        Assert.False(menu.markOwned.ActiveSelf);

        menu.BtnBody(0);
        menu.BtnHairColor(4);
        // Ring 4 is the chosen colour and must stand out from ring 3, while rings 0 and 3, both
        // unchosen, must look the same.
        Assert.NotEqual(menu.ringHair[4].Color, menu.ringHair[3].Color);
        Assert.Equal(menu.ringHair[0].Color, menu.ringHair[3].Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Quit_and_Escape_ask_first_and_Leave_ends_the_program_a_tenth_of_a_second_later(bool escape)
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        Menu menu = rig.Find<Menu>();

        // The key is merely set here; the step that follows is what lets the menu see it. It is
        // released afterwards so that the next press counts as a new one.
        if (escape) rig.Loop.Input.SetKey(Plaza.Engine.Input.KeyCode.Escape, true);
        else rig.Node("BtnQuit").GetComponent<Button>()!.Click();
        rig.Host.Step();
        rig.Loop.Input.SetKey(Plaza.Engine.Input.KeyCode.Escape, false);
        // Half a second is well past the tenth that Leave takes, so a quit that was already under
        // way would show by now.
        rig.Host.StepFor(0.5f, 0.02f);
        Assert.False(rig.Loop.Application.QuitRequested);
        Assert.True(menu.panelQuit!.ActiveInHierarchy);
        Assert.Equal("Leave Plaza?", rig.Node("TxtQuit").GetComponent<Text>()!.Value);

        // A second Escape only puts the question away; Stay does the same.
        rig.Loop.Input.SetKey(Plaza.Engine.Input.KeyCode.Escape, true);
        rig.Host.Step();
        rig.Loop.Input.SetKey(Plaza.Engine.Input.KeyCode.Escape, false);
        rig.Host.StepFor(0.5f, 0.02f);
        Assert.False(menu.panelQuit.ActiveSelf);
        Assert.False(rig.Loop.Application.QuitRequested);
        menu.BtnQuit();
        rig.Node("BtnStay").GetComponent<Button>()!.Click();
        Assert.False(menu.panelQuit.ActiveSelf);

        menu.BtnQuit();
        rig.Node("BtnLeave").GetComponent<Button>()!.Click();
        // 0.06 seconds is short of the delay; the further 0.1 brings it to 0.16 and past it.
        rig.Host.StepFor(0.06f, 0.02f);
        Assert.False(rig.Loop.Application.QuitRequested);
        rig.Host.StepFor(0.1f, 0.02f);
        Assert.True(rig.Loop.Application.QuitRequested);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    public async Task The_quit_button_stands_clear_of_where_the_world_has_its_menu_button(int width, int height)
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = InMenu(backend);
        rig.Loop.Application.ScreenWidth = width;
        rig.Loop.Application.ScreenHeight = height;
        // The size changes after the menu is up, so a frame must run before the rectangles are
        // read.
        rig.Host.Step();
        Rect quit = rig.Node("BtnQuit").GetComponent<RectTransform>()!.ScreenRect;

        // The quit rectangle was read first, because loading the world replaces the menu scene and
        // its nodes.
        rig.Loop.LoadSceneNow(2);
        rig.Host.Step();
        Rect worldMenu = rig.Node("BtnMenu").GetComponent<RectTransform>()!.ScreenRect;

        // Overlap needs both axes to cross; buttons that merely touch are accepted.
        bool overlap = quit.X < worldMenu.XMax && worldMenu.X < quit.XMax && quit.Y < worldMenu.YMax && worldMenu.Y < quit.YMax;
        Assert.False(overlap, $"quit at {quit}, the world's menu button at {worldMenu}");
    }
}
