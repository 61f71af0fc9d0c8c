using Plaza.WebService.Storage;

namespace Plaza.WebService.Purse;

/// <summary>
/// The ledger: one row for every change of a balance, written in the transaction that makes it. A row names what
/// made it: the purse call's tick and call id ("" when the call sent none), or "audit:N" in the tick for a change
/// made from the console.
/// </summary>
public static class Ledger
{
    private const string Insert =
        "INSERT INTO ledger (account_id, object, value, color, delta, balance, at, tick, call_id) " +
        "VALUES (@account, @object, @value, @color, @delta, @balance, @at, @tick, @call)";

    public static async ValueTask AddAsync(SqlSession session, int account, string obj, int value, int color, int delta,
        int balance, long at, string tick, string callId = "") =>
        await session.Command(Insert)
            .With("@account", account)
            .With("@object", obj)
            .With("@value", value)
            .With("@color", color)
            .With("@delta", delta)
            .With("@balance", balance)
            .With("@at", at)
            .With("@tick", tick)
            .With("@call", callId)
            .ExecuteNonQueryAsync().ConfigureAwait(false);
}
