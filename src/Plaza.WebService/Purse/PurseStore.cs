using System.Data.Common;
using System.Globalization;
using Plaza.Protocol.Purse;
using Plaza.WebService.Hosting;
using Plaza.WebService.Metrics;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Purse;

/// <summary>
/// The server-authoritative purse. Each call runs in one transaction on the locked account row: a repost is
/// recognised (by its call id when it has one, else by its tick), a credit must be one the game grants and not come
/// too soon, a purchase needs the price and an item the account does not wear yet, and every change writes its
/// ledger row. A call keeps its first outcome, a refusal as much as a change: a refused call is kept under its
/// call id (or, without one, under its tick) so that its repost is answered as a repost, never charged later.
/// </summary>
public sealed class PurseStore(Database database, ServiceSettings settings, TimeProvider clock)
{
    /// <summary>How long a repost with the same tick is recognised.</summary>
    public static readonly TimeSpan RepostWindow = TimeSpan.FromMinutes(10);

    /// <summary>How long a repost with the same call id is recognised.</summary>
    public static readonly TimeSpan CallWindow = TimeSpan.FromHours(24);

    private const string Credit = "UPDATE accounts SET coins = @coins WHERE id = @id";

    private const string FindRepost =
        "SELECT 1 FROM ledger WHERE account_id = @account AND tick = @tick AND object = @object AND value = @value " +
        "AND color = @color AND at >= @since LIMIT 1";

    private const string FindCall =
        "SELECT 1 FROM purse_calls WHERE account_id = @account AND call_id = @call AND at >= @since";

    // A refused call without a call id is kept under a key that no call id of the game takes (those have no spaces).
    private const string RefusedTickPrefix = "tick ";

    // A call id seen more than a day ago counts as new, so its old row is taken over.
    private const string KeepCall =
        "INSERT INTO purse_calls (account_id, call_id, at) VALUES (@account, @call, @at) " +
        "ON CONFLICT (account_id, call_id) DO UPDATE SET at = excluded.at";

    // Rows past the window are never read again; the call that adds a row takes its account's old ones away.
    private const string ForgetCalls = "DELETE FROM purse_calls WHERE account_id = @account AND at < @since";

    // Nothing proves that an ad was watched or a coin walked to, so what one account can earn in a day is capped.
    private const string EarnedSince =
        "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account_id = @account AND object = 'reward' AND at >= @since";

    private const string LastCredit =
        "SELECT MAX(at) FROM ledger WHERE account_id = @account AND object = 'reward' AND value = @value";

    private readonly string lockAccount =
        "SELECT id, coins, hair, hair_color, shirt, leg, shoe, skin FROM accounts WHERE localid = @localid" + database.Dialect.LockRow;

    /// <summary>The balance after the call, refused calls included, and how it ended; null for an unknown device id.</summary>
    public ValueTask<PurseResult?> ApplyAsync(PurseRequest request) => database.WriteAsync(session => ApplyAsync(session, request), Durability.Full);

    private async ValueTask<PurseResult?> ApplyAsync(SqlSession session, PurseRequest request)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        int id, coins;
        bool wearsIt;
        await using (DbDataReader row = await session.Command(lockAccount).With("@localid", request.LocalId)
            .ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await row.ReadAsync().ConfigureAwait(false)) return null;
            id = row.GetInt32(0);
            coins = row.GetInt32(1);
            wearsIt = !request.IsCredit && WearsAlready(row, request);
        }

        bool repost = request.CallId.Length > 0
            ? await IsKnownCallAsync(session, id, request.CallId, CallWindow, now).ConfigureAwait(false)
            : request.Tick.Length > 0 && (await IsRepostAsync(session, id, request, now).ConfigureAwait(false) ||
                await IsKnownCallAsync(session, id, RefusedTickKey(request), RepostWindow, now).ConfigureAwait(false));
        if (repost) return new(coins, PurseOutcome.Repost);

        if (await RefuseAsync(session, id, coins, wearsIt, request, now).ConfigureAwait(false) is { } refused)
        {
            // Without a call id or a tick nothing tells a repost from a new call, so nothing is kept.
            string key = request.CallId.Length > 0 ? request.CallId : request.Tick.Length > 0 ? RefusedTickKey(request) : "";
            if (key.Length > 0) await KeepCallAsync(session, id, key, now).ConfigureAwait(false);
            return new(coins, refused);
        }
        int balance = request.IsCredit ? coins + request.Value : coins - Prices.Item;
        if (request.IsCredit)
        {
            await session.Command(Credit).With("@coins", balance).With("@id", id).ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        else
        {
            await session.Command(WearStatements.ByKind[request.Object]).With("@coins", balance).With("@value", request.Value)
                .With("@color", request.Color).With("@id", id).ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await Ledger.AddAsync(session, id, request.Object, request.Value, request.Color, balance - coins, balance, now,
            request.Tick, request.CallId).ConfigureAwait(false);
        if (request.CallId.Length > 0) await KeepCallAsync(session, id, request.CallId, now).ConfigureAwait(false);
        return new(balance, request.IsCredit ? PurseOutcome.Credit : PurseOutcome.Purchase);
    }

    /// <summary>Why the call is refused, or null when it may change the balance.</summary>
    private async ValueTask<PurseOutcome?> RefuseAsync(SqlSession session, int id, int coins, bool wearsIt, PurseRequest request, long now)
    {
        if (request.IsCredit) return await RefuseCreditAsync(session, id, coins, request.Value, now).ConfigureAwait(false);
        // A client that shows Buy for the outfit it wears must not be able to charge for it.
        if (wearsIt) return PurseOutcome.RefusedOwned;
        if (!settings.Wardrobe.Has(request.Object, request.Value, request.Color)) return PurseOutcome.RefusedValue;
        return coins < Prices.Item ? PurseOutcome.RefusedCoins : null;
    }

    private static string RefusedTickKey(PurseRequest request) =>
        string.Create(CultureInfo.InvariantCulture, $"{RefusedTickPrefix}{request.Tick} {request.Object} {request.Value} {request.Color}");

    private static async ValueTask KeepCallAsync(SqlSession session, int id, string key, long now)
    {
        await session.Command(KeepCall).With("@account", id).With("@call", key).With("@at", now)
            .ExecuteNonQueryAsync().ConfigureAwait(false);
        await session.Command(ForgetCalls).With("@account", id).With("@since", now - (long)CallWindow.TotalMilliseconds)
            .ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>Whether the locked row (id, coins, hair, hair colour, shirt, leg, shoe, skin) already wears the item.</summary>
    private static bool WearsAlready(DbDataReader row, PurseRequest request) => request.Object switch
    {
        Prices.Hair => row.GetInt32(2) == request.Value && row.GetInt32(3) == request.Color,
        Prices.Shirt => row.GetInt32(4) == request.Value,
        Prices.Leg => row.GetInt32(5) == request.Value,
        Prices.Shoe => row.GetInt32(6) == request.Value,
        Prices.Skin => row.GetInt32(7) == request.Value,
        _ => false,
    };

    private static async ValueTask<bool> IsKnownCallAsync(SqlSession session, int id, string callId, TimeSpan window, long now) =>
        await session.Command(FindCall)
            .With("@account", id)
            .With("@call", callId)
            .With("@since", now - (long)window.TotalMilliseconds)
            .ScalarInt64Async().ConfigureAwait(false) is not null;

    private static async ValueTask<bool> IsRepostAsync(SqlSession session, int id, PurseRequest request, long now) =>
        await session.Command(FindRepost)
            .With("@account", id)
            .With("@tick", request.Tick)
            .With("@object", request.Object)
            .With("@value", request.Value)
            .With("@color", request.Color)
            .With("@since", now - (long)RepostWindow.TotalMilliseconds)
            .ScalarInt64Async().ConfigureAwait(false) is not null;

    /// <summary>Why the credit is refused, or null when it may be made.</summary>
    private async ValueTask<PurseOutcome?> RefuseCreditAsync(SqlSession session, int id, int coins, int value, long now)
    {
        TimeSpan interval = value switch
        {
            Prices.WorldCoin => settings.CoinCreditInterval,
            Prices.Video => settings.VideoCreditInterval,
            _ => TimeSpan.MinValue,
        };
        if (interval < TimeSpan.Zero || (long)coins + value > int.MaxValue) return PurseOutcome.RefusedValue;
        if (settings.EarnedCoinsPerDay > 0)
        {
            long dayStart = now - now % (long)TimeSpan.FromDays(1).TotalMilliseconds;
            long earned = await session.Command(EarnedSince).With("@account", id).With("@since", dayStart)
                .ScalarInt64Async().ConfigureAwait(false) ?? 0;
            if (earned + value > settings.EarnedCoinsPerDay) return PurseOutcome.RefusedDaily;
        }
        if (interval == TimeSpan.Zero) return null;
        long? last = await session.Command(LastCredit).With("@account", id).With("@value", value)
            .ScalarInt64Async().ConfigureAwait(false);
        return last is null || now - last.Value >= (long)interval.TotalMilliseconds ? null : PurseOutcome.RefusedTooSoon;
    }
}
