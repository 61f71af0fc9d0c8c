namespace Plaza.Protocol.Regions;

/// <summary>The regions: one table for the map's rows, the play buttons, the relay settings and the city sets.</summary>
public static class RegionTable
{
    /// <summary>In the status panel's row order.</summary>
    public static readonly IReadOnlyList<Region> Map =
    [
        new("Paris", 2, "Paris", CitySets.Paris),
        new("China", 3, "Asia", CitySets.HongKong),
        new("Brazil", 4, "Brazil", CitySets.SaoPaulo),
        new("USA", 5, "Chicago", CitySets.NewYork),
        new("Australia", 7, "Australia", null),
        new("Russia", 6, "Russia", null),
        new("Africa", 1, "Africa", null),
    ];

    /// <summary>Every relay setting's name: those the play buttons play on, then the map rows' others.</summary>
    public static readonly IReadOnlyList<string> RelayNames =
        [.. Map.OrderBy(r => r.Type).Select(r => r.Relay).Concat(Map.Select(r => r.MapRow)).Distinct()];

    /// <summary>The region a play button of this number starts, or null for none.</summary>
    public static Region? OfType(int type)
    {
        foreach (Region region in Map)
        {
            if (region.Type == type) return region;
        }
        return null;
    }
}
