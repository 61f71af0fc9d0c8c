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
using Plaza.Protocol.Chat;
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

    public const string Unreachable = "Can't reach the servers — retrying";

    public const string TooShort = "A name needs 3 letters or more: your name was put back.";
    /// <summary>Why a name was refused: <c>{0}</c> is the word it holds.</summary>
    public const string RudeName = "That name holds \"{0}\", a word chat does not allow: your name was put back.";

    /// <summary>How long a notice stays up.</summary>
    public const float NoticeSeconds = 5f;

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

    /// <summary>Under the name field: why the last name typed was not kept.</summary>
    public Text? txtNameHint;
    public Text? txtCoin;
    public Node? panelAds;

    /// <summary>The coin offer's reward line and its watch button, which wait while the next video would pay nothing.</summary>
    public Text? txtReward;
    public Button? btnWatch;

    /// <summary>A line over the menu that tells the player why something did not happen; hidden when idle.</summary>
    public Node? panelNotice;

    /// <summary>The settings screen, opened by <see cref="BtnSettings"/>.</summary>
    public SettingsPanel? settingsPanel;

    /// <summary>The "Leave Plaza?" question, over everything else of the menu.</summary>
    public Node? panelQuit;
    public Text? txtNotice;

    /// <summary>The node the preview character stands on; dragging turns it.</summary>
    public Node? stage;

    public Node? character;
    public Animator? anim;
    public Internet? internet;
    public AdsCtrl? ads;
    public int oldCoin = -1;

    /// <summary>The line "Can't reach the servers — retrying", shown while the backend does not answer.</summary>
    public Node? panelOffline;

    // What oldCoin holds while the balance is not shown.
    private const int OfflineCoin = int.MinValue;

    private Routine? noticeRoutine;
    private int shownRewardWait = -1;

    public override void Start()
    {
        // The menu can be the first scene of a process (a demo or a screenshot), so it loads the state itself.
        Z.Init();
        PlayerSettings.Read().Apply(Loop);
        ads = AdsCtrl.instance;
        internet = Internet.instance;
        if (internet is not null) internet.PurchaseRefused += OnPurchaseRefused;
        if (ads is not null) ads.RewardRefused += OnRewardRefused;
        panelNotice?.SetActive(false);
        Loop.Audio.StartMicrophone(1, 11020);
        Friends.FriendJoin.Request? join = Friends.FriendJoin.Take();
        // A join goes straight on to the friend's city; the interstitial waits for a visit of the menu itself.
        if (join is null && ads is not null && Z.playedTimeForAds > AdsAfterSeconds) ads.ShowAds();

        ShowMenuOnly();

        if (inputName is not null) inputName.Text = Z.nickname;
        txtNameHint?.Node.SetActive(false);
        oldSkin = Z.skinID;
        CreateCharacter();
        StartRoutine(RoutineChangeAnim());
        if (join is not null) JoinFriend(join);
    }

    public override void OnDestroy()
    {
        // The account client outlives the menu.
        if (internet is not null) internet.PurchaseRefused -= OnPurchaseRefused;
        if (ads is not null) ads.RewardRefused -= OnRewardRefused;
    }

    public override void Update()
    {
        // Escape never quits by itself: it asks, and a second Escape puts the question away.
        if (Loop.Input.GetKeyDown(KeyCode.Escape))
        {
            if (panelQuit is { ActiveSelf: true }) BtnLeave(false);
            else if (settingsPanel?.keyHelp is { IsOpen: true } help) help.Hide();
            else if (settingsPanel is { IsOpen: true, KeepsEscape: false } settings) settings.BtnSettings();
            else if (settingsPanel is not { IsOpen: true }) BtnQuit();
        }
        bool offline = internet is { backendFailing: true };
        if (offline != panelOffline?.ActiveSelf) panelOffline?.SetActive(offline);
        if (offline)
        {
            // A balance of 0 from a backend that never answered would read as a real one.
            if (oldCoin != OfflineCoin && txtCoin is not null) txtCoin.Value = "–";
            oldCoin = OfflineCoin;
        }
        else if (Z.coin != oldCoin)
        {
            oldCoin = Z.coin;
            if (txtCoin is not null) txtCoin.Value = Z.coin.ToString(CultureInfo.InvariantCulture) + " x";
        }
        if (panelAds is { ActiveSelf: true }) ShowRewardWait();
    }

    /// <summary>The offer says how long until a video pays again, and its watch button waits as long.</summary>
    private void ShowRewardWait()
    {
        int wait = (int)MathF.Ceiling(ads?.SecondsToNextReward ?? 0f);
        if (wait == shownRewardWait) return;
        shownRewardWait = wait;
        if (txtReward is not null)
            txtReward.Value = "+" + AdsCtrl.VideoReward + " coins" + (wait > 0 ? " in " + wait.ToString(CultureInfo.InvariantCulture) + " s" : "");
        if (btnWatch is not null) btnWatch.Interactable = wait == 0;
    }

    private void OnRewardRefused()
    {
        int wait = (int)MathF.Ceiling(ads?.SecondsToNextReward ?? 0f);
        ShowNotice("That video paid nothing: one pays every " + (int)(ads?.rewardInterval ?? 0f) + " s. Next in "
            + wait.ToString(CultureInfo.InvariantCulture) + " s.");
    }

    /// <summary>Shows <paramref name="text"/> over the menu for a few seconds.</summary>
    public void ShowNotice(string text)
    {
        if (txtNotice is null) return;
        noticeRoutine?.Stop();
        txtNotice.Value = text;
        panelNotice?.SetActive(true);
        noticeRoutine = StartRoutine(RoutineNotice());
    }

    private IEnumerator RoutineNotice()
    {
        yield return new Wait(NoticeSeconds);
        panelNotice?.SetActive(false);
        noticeRoutine = null;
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

    /// <summary>
    /// Keeps a name of at least three units without a word that chat drops; otherwise puts the stored nickname back
    /// in the field and says why under it.
    /// </summary>
    public void BtnChangeName()
    {
        if (inputName is null) return;
        string? refusal = inputName.Text.Length < MinNameLength ? TooShort
            : ProfanityFilter.RudeWord(inputName.Text) is { } word ? string.Format(CultureInfo.InvariantCulture, RudeName, World.Ctrl.Plain(word, MaxNameLength))
            : null;
        if (refusal is not null)
        {
            inputName.Text = Z.nickname;
            if (txtNameHint is not null) txtNameHint.Value = refusal;
            txtNameHint?.Node.SetActive(true);
            return;
        }
        txtNameHint?.Node.SetActive(false);
        Z.nickname = inputName.Text;
        Z.SaveData();
    }

    public void BtnSettings() => settingsPanel?.BtnSettings();

    /// <summary>Asks "Leave Plaza?" before anything ends: a stray click or key must not close the game.</summary>
    public void BtnQuit() => panelQuit?.SetActive(true);

    /// <summary>The answer to the question: true leaves (0.1 s later), false stays.</summary>
    public void BtnLeave(bool value)
    {
        panelQuit?.SetActive(false);
        if (value) StartRoutine(RoutineQuit());
    }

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
        markOwned?.SetActive(false);
        panelSkin?.SetActive(false);
        panelQuit?.SetActive(false);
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
