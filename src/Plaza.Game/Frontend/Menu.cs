using System.Collections;
using System.Globalization;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Routines;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Backend;
using Plaza.Game.State;
using Plaza.Protocol.Regions;

namespace Plaza.Game.Frontend;

/// <summary>
/// The main menu: the player's avatar as a preview character, the nickname, the coin balance, the wardrobe,
/// the coin offer, the region map and the play buttons that pick a relay and load the world.
/// </summary>
public sealed partial class Menu : Component
{
    public const int WorldIndex = 2;

    /// <summary>Seconds of play after which the menu shows an interstitial.</summary>
    public const float AdsAfterSeconds = 180f;

    /// <summary>Shortest nickname accepted, in UTF-16 units.</summary>
    public const int MinNameLength = 3;

    /// <summary>Longest nickname: the backend keeps no more, so the field takes no more.</summary>
    public const int MaxNameLength = 24;

    private static readonly Wait poseEvery = new(3f);
    private static readonly Wait tenthOfASecond = new(0.1f);
    private static readonly Wait instanceShown = new(0.5f);

    /// <summary>Longest wait for the seat of a region of several instances before the world loads anyway.</summary>
    public const float SeatWaitSeconds = 1.5f;

    public Node? canvasMenu;
    public Node? canvasMap;
    public Node? canvasLoading;

    /// <summary>The loading view's text; names the instance when the region has several.</summary>
    public Text? txtLoading;
    public InputField? inputName;
    public Text? txtCoin;
    public Node? panelAds;

    /// <summary>The node the preview character stands on; dragging turns it.</summary>
    public Node? stage;

    public Node? character;
    public Animator? anim;
    public Internet? internet;
    public AdsCtrl? ads;
    public int oldCoin = -1;

    public override void Start()
    {
        // The menu can be the first scene of a process (a demo or a screenshot), so it loads the state itself.
        Z.Init();
        ads = AdsCtrl.instance;
        internet = Internet.instance;
        if (internet is not null) internet.PurchaseRefused += OnPurchaseRefused;
        Loop.Audio.StartMicrophone(1, 11020);
        if (ads is not null && Z.playedTimeForAds > AdsAfterSeconds) ads.ShowAds();

        ShowMenuOnly();

        if (inputName is not null) inputName.Text = Z.nickname;
        oldSkin = Z.skinID;
        CreateCharacter();
        StartRoutine(RoutineChangeAnim());
    }

    public override void OnDestroy()
    {
        // The account client outlives the menu.
        if (internet is not null) internet.PurchaseRefused -= OnPurchaseRefused;
    }

    public override void Update()
    {
        if (Loop.Input.GetKeyDown(KeyCode.Escape)) StartRoutine(RoutineQuit());
        if (Z.coin != oldCoin)
        {
            oldCoin = Z.coin;
            if (txtCoin is not null) txtCoin.Value = Z.coin.ToString(CultureInfo.InvariantCulture) + " x";
        }
    }

    public void CreateCharacter()
    {
        character?.Destroy();
        character = null;
        anim = null;
        menuDress = null;
        ObjectTemplate? template = Loop.Templates.Load(TemplateNames.Body(Z.myGenre, Z.skinID));
        if (template is null) return;
        character = Loop.Instantiate(template, stage);
        anim = character.GetComponent<Animator>();
        menuDress = character.GetComponent<MenuDress>();
        ResetDress();
    }

    public void ResetDress() => menuDress?.Wear(Z.hairID, Z.colorID, Z.shirtID, Z.legID, Z.shoeID);

    public IEnumerator RoutineChangeAnim()
    {
        while (true)
        {
            yield return poseEvery;
            anim?.SetInteger("mvt", Assets.Avatar.Emotes.Flourish);
        }
    }

    /// <summary>Keeps a name of at least three units; a shorter one puts the stored nickname back in the field.</summary>
    public void BtnChangeName()
    {
        if (inputName is null) return;
        if (inputName.Text.Length < MinNameLength)
        {
            inputName.Text = Z.nickname;
            return;
        }
        Z.nickname = inputName.Text;
        Z.SaveData();
    }

    public void BtnQuit() => StartRoutine(RoutineQuit());

    public IEnumerator RoutineQuit()
    {
        yield return tenthOfASecond;
        Loop.Application.Quit();
    }

    public void BtnOpenCoin() => panelAds?.SetActive(!panelAds.ActiveSelf);

    public void BtnWatchAds(bool value)
    {
        panelAds?.SetActive(false);
        if (!value) return;
        Z.playedTimeForAds = 0f;
        AdsCtrl.instance?.ShowRewardedVideo();
    }

    public void BtnMenu()
    {
        ShowMenuOnly();
        character?.SetActive(true);
    }

    /// <summary>The menu itself, with the map, the panels and the buy button put away.</summary>
    private void ShowMenuOnly()
    {
        canvasMap?.SetActive(false);
        panelBtn?.SetActive(false);
        canvasMenu?.SetActive(true);
        panelHair?.SetActive(false);
        panelAds?.SetActive(false);
        btnBuy?.SetActive(false);
        panelSkin?.SetActive(false);
    }

    public void BtnPlay(int type)
    {
        Z.location = type;
        internet?.GetPlayerInfo();
        character?.SetActive(false);
        canvasMenu?.SetActive(false);
        canvasMap?.SetActive(false);
        canvasLoading?.SetActive(false);
        if (type == 0)
        {
            canvasMap?.SetActive(true);
            return;
        }
        if (RegionTable.OfType(type) is not { } region) return;
        canvasLoading?.SetActive(true);
        StartRoutine(RoutineStartServer());
        Z.DNS = Z.relays[region.Relay];
        internet?.SeatIn(region.Relay);
    }

    /// <summary>
    /// Loads the world 0.1 s after the play button. A region that the map lists with several instances first waits
    /// a little for its seat, so that the loading view can name the instance; a seat that comes later still moves
    /// the world's links.
    /// </summary>
    public IEnumerator RoutineStartServer()
    {
        yield return tenthOfASecond;
        if (Loop.FindComponent<InfoServers>() is { } map && RegionTable.OfType(Z.location) is { } region && map.InstancesOf(region.Relay) > 1)
        {
            float until = Time.TimeSinceLevelLoad + SeatWaitSeconds;
            while (RelaySeat.Pending && Time.TimeSinceLevelLoad < until) yield return null;
            if (RelaySeat.Label.Length > 0 && txtLoading is not null)
            {
                txtLoading.Value = "Loading " + RelaySeat.Label + "…";
                yield return instanceShown;
            }
        }
        Loop.LoadScene(WorldIndex);
    }
}
