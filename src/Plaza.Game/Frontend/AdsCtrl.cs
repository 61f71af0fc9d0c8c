using System.Collections;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Ads;
using Plaza.Engine.Core;
using Plaza.Engine.Device;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Game.Backend;
using Plaza.Game.State;
using Plaza.Protocol.Purse;

namespace Plaza.Game.Frontend;

/// <summary>
/// The process's one advertising controller: initialises the ad service, shows the banner at the bottom centre
/// once it is ready, shows an interstitial or a rewarded video when asked, and credits 20 coins for a rewarded
/// video watched to its end. It survives scene loads; a second one destroys itself.
/// </summary>
public sealed class AdsCtrl : Component, IAdListener
{
    public const string NodeName = "AdsCtrl";

    /// <summary>Coins for a rewarded video watched to its end.</summary>
    public const int VideoReward = Prices.Video;

    private static readonly Wait initCheck = new(1f);
    private static readonly Wait readyCheck = new(0.5f);

    public static AdsCtrl? instance;

    public string rewardedVideo = "rewardedVideo";
    public string normalVideo = "video";
    public string banner = "bannerPlacement";
    public bool testMode;
    public string gameId = "";
    public Internet? internet;

    /// <summary>Seconds the backend keeps between two paid videos ("Ads:RewardSeconds", as the backend's own setting).</summary>
    public float rewardInterval;

    /// <summary>Game time from which the next finished video pays, as far as this process knows.</summary>
    public double nextRewardAt = double.NegativeInfinity;

    /// <summary>Raised when the backend paid nothing for a finished rewarded video.</summary>
    public event Action? RewardRefused;

    private readonly AdsSettings settings;
    private IAdService? service;

    public AdsCtrl() : this(new AdsSettings()) { }

    public AdsCtrl(AdsSettings settings)
    {
        this.settings = settings;
        testMode = settings.TestMode;
        gameId = settings.AndroidGameId;
        rewardInterval = settings.RewardSeconds;
    }

    /// <summary>Seconds until a finished rewarded video pays again; 0 when it pays now.</summary>
    public float SecondsToNextReward => (float)Math.Max(0d, nextRewardAt - Loop.Time.TimeAsDouble);

    /// <summary>The ad service this controller drives; made when the controller becomes the process's one.</summary>
    public IAdService Service => service ?? throw new InvalidOperationException("The controller has no ad service.");

    /// <summary>
    /// Puts a controller on its own node in the current scene, with the settings' ad service. A scene loaded before
    /// the menu calls this; when a controller lives already, the new one destroys itself.
    /// </summary>
    public static AdsCtrl Create(GameLoop loop, IConfiguration config)
    {
        var node = new Node(NodeName);
        AdsCtrl ctrl = node.AddComponent(new AdsCtrl(AdsSettings.From(config)));
        node.SetParent(loop.SceneRoot, keepWorldPose: false);
        return ctrl;
    }

    public override void Awake()
    {
        Log.Write("AdsCtrl created");
        Loop.Application.RunInBackground = true;
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Destroy(Node);
            return;
        }
        instance = this;
        service = settings.CreateService(Loop);
        Loop.DontDestroyOnLoad(Node);
    }

    public override void Start()
    {
        if (instance != this) return;
        Log.Write("AdsCtrl start");
        internet = Internet.instance;
        if (internet is not null) internet.CreditAnswered += OnCreditAnswered;
        gameId = Loop.Platform == RuntimePlatform.IPhone ? settings.IosGameId : settings.AndroidGameId;
        StartRoutine(Wait());
        Service.SetBannerPosition(BannerPosition.BottomCenter);
    }

    public override void OnDestroy()
    {
        if (internet is not null) internet.CreditAnswered -= OnCreditAnswered;
        if (instance == this) instance = null;
    }

    /// <summary>
    /// A paid video starts the backend's wait; a refused one means a wait was running, whose start this process may
    /// not know, so the full wait is counted from now.
    /// </summary>
    private void OnCreditAnswered(int value, bool granted)
    {
        if (value != VideoReward) return;
        nextRewardAt = Loop.Time.TimeAsDouble + rewardInterval;
        if (granted) return;
        Log.Write("Rewarded video refused: too soon after the last one");
        RewardRefused?.Invoke();
    }

    /// <summary>Resets the play-time counter and shows an interstitial.</summary>
    public void ShowAds()
    {
        Z.playedTimeForAds = 0f;
        Log.Write("ShowAds");
        service?.Show(normalVideo);
    }

    public void ShowRewardedVideo()
    {
        Log.Write("ShowRewardedVideo");
        service?.Show(rewardedVideo);
    }

    /// <summary>Initialises the service, then checks once a second until it says it is.</summary>
    public IEnumerator Wait()
    {
        Service.Initialize(gameId, testMode);
        while (true)
        {
            bool ready = Service.IsInitialized;
            Log.Write(ready ? "isInitialized:True" : "isInitialized:False");
            if (ready) break;
            yield return initCheck;
        }
        Service.AddListener(this);
        StartRoutine(ShowBannerWhenReady());
    }

    public IEnumerator ShowBannerWhenReady()
    {
        while (!Service.IsReady(banner)) yield return readyCheck;
        Service.ShowBanner(banner);
    }

    public void OnAdReady(string placement) { }

    public void OnAdDidError(string message) { }

    public void OnAdDidStart(string placement) { }

    public void OnAdDidFinish(string placement, ShowResult result)
    {
        if (result == ShowResult.Finished && placement == rewardedVideo) (internet ?? Internet.instance)?.GetCoin(VideoReward);
    }
}
