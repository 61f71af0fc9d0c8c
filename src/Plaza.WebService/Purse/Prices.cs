namespace Plaza.WebService.Purse;

/// <summary>What the game grants and what it charges; the client deducts the same price before it posts.</summary>
public static class Prices
{
    public const int Item = 20;

    /// <summary>A coin taken in the world.</summary>
    public const int WorldCoin = 1;

    /// <summary>A finished rewarded video.</summary>
    public const int Video = 20;

    /// <summary>The statement that puts a bought item on the account, by item kind; only these kinds exist.</summary>
    public static readonly IReadOnlyDictionary<string, string> Wear = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["hair"] = "UPDATE accounts SET coins = @coins, hair = @value, hair_color = @color WHERE id = @id",
        ["shirt"] = "UPDATE accounts SET coins = @coins, shirt = @value WHERE id = @id",
        ["leg"] = "UPDATE accounts SET coins = @coins, leg = @value WHERE id = @id",
        ["shoe"] = "UPDATE accounts SET coins = @coins, shoe = @value WHERE id = @id",
        ["skin"] = "UPDATE accounts SET coins = @coins, skin = @value WHERE id = @id",
    };
}
