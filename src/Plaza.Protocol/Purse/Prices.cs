namespace Plaza.Protocol.Purse;

/// <summary>What the game grants and what it charges; the client deducts the same price before it posts.</summary>
public static class Prices
{
    public const int Item = 20;

    /// <summary>A coin taken in the world.</summary>
    public const int WorldCoin = 1;

    /// <summary>A finished rewarded video.</summary>
    public const int Video = 20;

    /// <summary>The "object" of a credit; a purchase names its item kind instead.</summary>
    public const string Reward = "reward";

    // The "object" of a purchase: the kind of item bought.
    public const string Hair = "hair";
    public const string Shirt = "shirt";
    public const string Leg = "leg";
    public const string Shoe = "shoe";
    public const string Skin = "skin";

    /// <summary>The item kinds that can be bought.</summary>
    public static readonly IReadOnlyList<string> Kinds = [Hair, Shirt, Leg, Shoe, Skin];
}
