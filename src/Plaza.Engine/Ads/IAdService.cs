namespace Plaza.Engine.Ads;

/// <summary>
/// An advertising service: placements named by text, each becoming ready some time after the service has
/// initialised; full-window videos report their outcome to the listeners; a banner sits at a fixed screen position.
/// </summary>
public interface IAdService
{
    void Initialize(string gameId, bool testMode);

    bool IsInitialized { get; }

    void AddListener(IAdListener listener);

    bool IsReady(string placement);

    /// <summary>Shows a full-window ad; the listeners hear how it ended.</summary>
    void Show(string placement);

    void ShowBanner(string placement);

    void SetBannerPosition(BannerPosition position);
}
