using Microsoft.Extensions.Configuration;
using Plaza.Engine.Ads;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;

namespace Plaza.Game.Frontend;

/// <summary>
/// The ad settings: "Ads:AndroidGameId", "Ads:IosGameId", "Ads:TestMode", "Ads:RewardSeconds", and "Ads:Service" (the stand-in
/// service, "standin", unless "none"). "Ads:Placements" lists the placements the stand-in fills.
/// </summary>
public sealed record AdsSettings
{
    public string AndroidGameId { get; init; } = "";

    public string IosGameId { get; init; } = "";

    public bool TestMode { get; init; }

    /// <summary>Seconds between two paid videos, as the backend counts them ("Ads:RewardSeconds", 30).</summary>
    public float RewardSeconds { get; init; } = 30f;

    /// <summary>False for "Ads:Service" = "none": no service, which never initialises.</summary>
    public bool StandIn { get; init; } = true;

    public StandInAdOptions StandInOptions { get; init; } = new();

    public static AdsSettings From(IConfiguration config)
    {
        var defaults = new StandInAdOptions();
        string[] placements = config.GetText("Ads:Placements", "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new AdsSettings
        {
            AndroidGameId = config.GetText("Ads:AndroidGameId", ""),
            IosGameId = config.GetText("Ads:IosGameId", ""),
            TestMode = config.GetBool("Ads:TestMode", false),
            RewardSeconds = (float)config.GetDouble("Ads:RewardSeconds", 30d),
            StandIn = !string.Equals(config.GetText("Ads:Service", "standin"), "none", StringComparison.OrdinalIgnoreCase),
            StandInOptions = placements.Length == 0 ? defaults : defaults with { Placements = placements },
        };
    }

    public IAdService CreateService(GameLoop loop) =>
        StandIn ? new StandInAdService(loop, StandInOptions) : new UnavailableAdService();
}
