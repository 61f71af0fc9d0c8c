using System.Globalization;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;

namespace Plaza.Engine.Ads;

/// <summary>
/// An ad service that needs no network: it initialises and readies its placements after short delays of game
/// time, and shows its own "house ads" with the engine's UI on a top-most canvas that survives scene loads. A
/// rewarded video runs for its full length with a countdown and a skip button; an interstitial can be skipped
/// after a few seconds; the banner is a strip at the bottom or top centre. Works alike in a window and headless.
/// </summary>
public sealed class StandInAdService : IAdService
{
    public const string NodeName = "AdService";
    public const string ScreenName = "AdScreen";
    public const string SkipName = "AdSkip";
    public const string CountdownName = "AdCountdown";
    public const string BannerName = "AdBanner";

    /// <summary>Above every scene canvas, so an ad covers the game and takes its clicks.</summary>
    public const int SortOrder = 30000;

    /// <summary>The banner's size in the units of a 1280×720 canvas, at the bottom or the top centre.</summary>
    public static readonly Vector2 BannerSize = new(320f, 50f);

    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.1f, 1f);
    private static readonly Color Card = new(0.98f, 0.75f, 0.2f, 1f);
    private static readonly Color SkipColor = new(0.9f, 0.92f, 0.96f, 1f);
    private static readonly Color BannerColor = new(0.16f, 0.4f, 0.86f, 1f);

    private readonly GameLoop loop;
    private readonly StandInAdOptions options;
    private readonly List<IAdListener> listeners = [];
    private readonly Dictionary<string, int> readyQueries = new(StringComparer.Ordinal);

    private Node? screen;
    private Node? skip;
    private Text? title;
    private Text? countdown;
    private Node? banner;
    private BannerPosition bannerPosition = BannerPosition.BottomCenter;
    private bool started;
    private bool readyAnnounced;
    private double sinceStart;

    private string? showing;
    private bool showingRewarded;
    private float shownFor;
    private int shownSeconds = -1;

    public StandInAdService(GameLoop loop, StandInAdOptions? options = null)
    {
        this.loop = loop;
        this.options = options ?? new StandInAdOptions();
    }

    public bool IsInitialized => started && sinceStart >= options.InitializeSeconds;

    /// <summary>The game identifier and test-mode flag it was initialised with.</summary>
    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    /// <summary>The placement of the full-window ad on screen, or null.</summary>
    public string? Showing => showing;

    public bool BannerShown => banner is { ActiveSelf: true };

    /// <summary>How often <see cref="IsReady"/> has been asked about a placement.</summary>
    public int ReadyQueries(string placement) => readyQueries.GetValueOrDefault(placement);

    public void Initialize(string gameId, bool testMode)
    {
        if (started) return;
        started = true;
        GameId = gameId;
        TestMode = testMode;
        Log.Write("Stand-in ad service: initialising for game " + gameId + (testMode ? " in test mode" : ""));
        Build();
    }

    public void AddListener(IAdListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public bool IsReady(string placement)
    {
        readyQueries[placement] = readyQueries.GetValueOrDefault(placement) + 1;
        return PlacementsReady && options.Placements.Contains(placement);
    }

    public void Show(string placement)
    {
        if (showing is not null)
        {
            foreach (IAdListener l in listeners) l.OnAdDidError("an ad is showing already");
            return;
        }
        if (!IsReady(placement))
        {
            foreach (IAdListener l in listeners) l.OnAdDidError("placement " + placement + " is not ready");
            foreach (IAdListener l in listeners) l.OnAdDidFinish(placement, ShowResult.Failed);
            return;
        }
        showing = placement;
        showingRewarded = options.RewardedPlacements.Contains(placement);
        shownFor = 0f;
        shownSeconds = -1;
        title!.Value = showingRewarded ? "Watch to the end for your coins" : "Plaza house ad";
        screen!.SetActive(true);
        UpdateCountdown();
        foreach (IAdListener l in listeners) l.OnAdDidStart(placement);
    }

    public void ShowBanner(string placement)
    {
        if (banner is null || !IsReady(placement)) return;
        banner.SetActive(true);
        PlaceBanner();
    }

    public void SetBannerPosition(BannerPosition position)
    {
        bannerPosition = position;
        PlaceBanner();
    }

    /// <summary>The skip button: a rewarded video may be skipped at any time, an interstitial once it allows it.</summary>
    public void Skip()
    {
        if (showing is null || !CanSkip) return;
        End(ShowResult.Skipped);
    }

    private bool PlacementsReady => IsInitialized && sinceStart >= options.InitializeSeconds + options.ReadySeconds;

    private bool CanSkip => showingRewarded || shownFor >= options.InterstitialSkippableAfter;

    private float Length => showingRewarded ? options.RewardedSeconds : options.InterstitialSeconds;

    /// <summary>Runs once a frame, from the service's own node.</summary>
    internal void Advance(float seconds)
    {
        sinceStart += seconds;
        if (!readyAnnounced && PlacementsReady)
        {
            readyAnnounced = true;
            foreach (string placement in options.Placements)
                foreach (IAdListener l in listeners) l.OnAdReady(placement);
        }
        if (showing is null) return;
        shownFor += seconds;
        if (shownFor >= Length) End(ShowResult.Finished);
        else UpdateCountdown();
    }

    private void End(ShowResult result)
    {
        string placement = showing!;
        showing = null;
        screen!.SetActive(false);
        Log.Write("Stand-in ad service: " + placement + " " + result.ToString().ToLowerInvariant());
        foreach (IAdListener l in listeners) l.OnAdDidFinish(placement, result);
    }

    private void UpdateCountdown()
    {
        // Texts change once a second, not every frame.
        int left = (int)MathF.Ceiling(Length - shownFor);
        if (left == shownSeconds) return;
        shownSeconds = left;
        string seconds = left.ToString(CultureInfo.InvariantCulture);
        countdown!.Value = showingRewarded ? "Reward in " + seconds + " s" : "Ad closes in " + seconds + " s";
        skip!.SetActive(CanSkip);
    }

    private void PlaceBanner()
    {
        if (banner?.GetComponent<RectTransform>() is not { } rt) return;
        Vector2 point = bannerPosition == BannerPosition.TopCenter ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        rt.Anchor(point);
    }

    private void Build()
    {
        var root = new Node(NodeName);
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent(new StandInAdClock(this));
        root.SetParent(loop.SceneRoot, keepWorldPose: false);
        loop.DontDestroyOnLoad(root);

        // The banner comes first among the canvas's children, so a full-window ad draws over it.
        // The phones' standard banner size. It has nothing to open, so clicks go through to what lies beneath.
        banner = Rect(root, BannerName, new Vector2(0.5f, 0f), Vector2.Zero, BannerSize);
        banner.AddComponent(new Image { Color = BannerColor, RaycastTarget = false });
        Fill(banner, "Label").AddComponent(new Text { Value = "New outfits every week!", FontSize = 22f, Wrap = false, Bold = true, Outline = true });
        banner.SetActive(false);
        PlaceBanner();

        screen = Fill(root, ScreenName);
        screen.AddComponent(new Image { Color = Backdrop });
        Node card = Rect(screen, "AdCard", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(760f, 380f));
        card.AddComponent(new Image { Color = Card, CornerRadius = 28f });
        title = Rect(card, "AdTitle", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(700f, 80f))
            .AddComponent(new Text { FontSize = 40f, Bold = true, Color = Backdrop });
        Rect(card, "AdBody", new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(680f, 200f))
            .AddComponent(new Text { Value = "New outfits every week.\nDress up, meet friends, walk the city together.", FontSize = 30f, Color = Backdrop });
        countdown = Rect(screen, CountdownName, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(600f, 60f))
            .AddComponent(new Text { FontSize = 32f, Outline = true });
        skip = Rect(screen, SkipName, new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(200f, 70f));
        skip.AddComponent(new Image { Color = SkipColor, CornerRadius = 16f });
        skip.AddComponent(new Button()).AddListener(Skip);
        Fill(skip, "Label").AddComponent(new Text { Value = "Skip", FontSize = 30f, Bold = true, Color = Backdrop });
        screen.SetActive(false);

    }

    private static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = new Node(name);
        var rt = new RectTransform { AnchoredPosition = position, SizeDelta = size };
        rt.Anchor(anchor);
        n.AddComponent(rt);
        n.SetParent(parent, keepWorldPose: false);
        return n;
    }

    private static Node Fill(Node parent, string name)
    {
        var n = new Node(name);
        var rt = new RectTransform();
        rt.Stretch();
        n.AddComponent(rt);
        n.SetParent(parent, keepWorldPose: false);
        return n;
    }
}
