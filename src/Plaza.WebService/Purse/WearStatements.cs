using Plaza.Protocol.Purse;

namespace Plaza.WebService.Purse;

/// <summary>The statement that puts a bought item on the account, by item kind (one for each of <see cref="Prices.Kinds"/>).</summary>
public static class WearStatements
{
    public static readonly IReadOnlyDictionary<string, string> ByKind = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["hair"] = "UPDATE accounts SET coins = @coins, hair = @value, hair_color = @color WHERE id = @id",
        ["shirt"] = "UPDATE accounts SET coins = @coins, shirt = @value WHERE id = @id",
        ["leg"] = "UPDATE accounts SET coins = @coins, leg = @value WHERE id = @id",
        ["shoe"] = "UPDATE accounts SET coins = @coins, shoe = @value WHERE id = @id",
        ["skin"] = "UPDATE accounts SET coins = @coins, skin = @value WHERE id = @id",
    };
}
