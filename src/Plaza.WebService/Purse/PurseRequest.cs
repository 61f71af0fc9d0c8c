using Plaza.Protocol.Purse;

namespace Plaza.WebService.Purse;

/// <summary>
/// A credit ("reward", Value = coins) or a purchase (an item kind, Value = item id, Color = hair colour). CallId is
/// the caller's own name for the call, kept across its reposts; "" from callers that send none.
/// </summary>
public sealed record PurseRequest(string LocalId, string Tick, string Object, int Value, int Color, string CallId = "")
{
    public const string Reward = Prices.Reward;

    public bool IsCredit => Object == Reward;
}
