namespace Plaza.WebService.Purse;

/// <summary>A credit ("reward", Value = coins) or a purchase (an item kind, Value = item id, Color = hair colour).</summary>
public sealed record PurseRequest(string LocalId, string Tick, string Object, int Value, int Color)
{
    public const string Reward = "reward";

    public bool IsCredit => Object == Reward;
}
