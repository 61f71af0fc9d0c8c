namespace Plaza.Protocol.Regions;

/// <summary>The cities with a set of their own; every other region's world shows the shared plaza.</summary>
public static class CitySets
{
    public const string Paris = "paris";
    public const string SaoPaulo = "saopolo";
    public const string NewYork = "newyork";
    public const string HongKong = "hongkong";
}
