namespace Plaza.Engine.Ads;

/// <summary>No ad service on this machine: it never initialises, nothing is ever ready, and showing does nothing.</summary>
public sealed class UnavailableAdService : IAdService
{
    public bool IsInitialized => false;

    public void Initialize(string gameId, bool testMode) { }

    public void AddListener(IAdListener listener) { }

    public bool IsReady(string placement) => false;

    public void Show(string placement) { }

    public void ShowBanner(string placement) { }

    public void SetBannerPosition(BannerPosition position) { }
}
