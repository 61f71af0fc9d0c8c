namespace Plaza.Engine.Ads;

/// <summary>How the stand-in ad service behaves; the defaults are those of a typical video ad network.</summary>
public sealed record StandInAdOptions
{
    /// <summary>Game time from <see cref="IAdService.Initialize"/> until the service reports itself initialised.</summary>
    public float InitializeSeconds { get; init; } = 1.5f;

    /// <summary>Game time from initialisation until its placements are ready.</summary>
    public float ReadySeconds { get; init; } = 1f;

    /// <summary>The placements it fills; any other is never ready.</summary>
    public IReadOnlyList<string> Placements { get; init; } = ["video", "rewardedVideo", "bannerPlacement"];

    /// <summary>Placements shown as rewarded videos: no early end but the skip, which forfeits the reward.</summary>
    public IReadOnlyList<string> RewardedPlacements { get; init; } = ["rewardedVideo"];

    public float InterstitialSeconds { get; init; } = 5f;

    /// <summary>When an interstitial's skip button appears.</summary>
    public float InterstitialSkippableAfter { get; init; } = 3f;

    public float RewardedSeconds { get; init; } = 15f;
}
