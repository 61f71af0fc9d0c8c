/*
 * Appends ledger rows through the session that the caller passes in. It opens no transaction of
 * its own, so a row commits or rolls back together with the balance change made on that session.
 */
using Plaza.WebService.Storage;

namespace Plaza.WebService.Purse;

/// <summary>The ledger: one row for every change of a balance, written in the transaction that makes it.</summary>
public static class Ledger
{
    private const string Insert =
        "INSERT INTO ledger (account_id, object, value, color, delta, balance, at, tick) " +
        "VALUES (@account, @object, @value, @color, @delta, @balance, @at, @tick)";

    /// <summary>
    /// Stores delta and balance as given, so the caller must take both from the same change.
    /// </summary>
    public static async ValueTask AddAsync(SqlSession session, int account, string obj, int value, int color, int delta,
        int balance, long at, string tick) =>
        await session.Command(Insert)
            .With("@account", account)
            .With("@object", obj)
            .With("@value", value)
            .With("@color", color)
            .With("@delta", delta)
            .With("@balance", balance)
            .With("@at", at)
            .With("@tick", tick)
            .ExecuteNonQueryAsync().ConfigureAwait(false);
}
