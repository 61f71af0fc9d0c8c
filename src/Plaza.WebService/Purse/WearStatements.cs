using Plaza.Protocol.Purse;

namespace Plaza.WebService.Purse;

/// <summary>The statement that puts a bought item on the account, by item kind (one for each of <see cref="Prices.Kinds"/>).</summary>
public static class WearStatements
{
    public static readonly IReadOnlyDictionary<string, string> ByKind = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [Prices.Hair] = "UPDATE accounts SET coins = @coins, hair = @value, hair_color = @color WHERE id = @id",
        [Prices.Shirt] = "UPDATE accounts SET coins = @coins, shirt = @value WHERE id = @id",
        [Prices.Leg] = "UPDATE accounts SET coins = @coins, leg = @value WHERE id = @id",
        [Prices.Shoe] = "UPDATE accounts SET coins = @coins, shoe = @value WHERE id = @id",
        [Prices.Skin] = "UPDATE accounts SET coins = @coins, skin = @value WHERE id = @id",
    };
}
