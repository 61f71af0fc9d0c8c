using System.Data.Common;
using System.Globalization;
using Plaza.Protocol.Web;
using Plaza.WebService.Hosting;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Friends;

/// <summary>
/// Friend requests and friendships. Every change runs on the caller's locked account row; a friendship is two rows,
/// one each way, so that either side's list is one indexed read. A block between two players ends their friendship
/// and their requests (<see cref="EndAsync"/>) and refuses new requests both ways.
/// </summary>
public sealed class FriendStore(Database database, FriendLimits limits, ServiceSettings service, TimeProvider clock)
{
    /// <summary>
    /// Both the count of recent asks and the removal of old ones use this window, so an ask that
    /// still counts is not removed.
    /// </summary>
    private static readonly TimeSpan RateWindow = TimeSpan.FromHours(1);

    private const string Exists = "SELECT id FROM accounts WHERE id = @id";

    private const string BlockedEitherWay =
        "SELECT COUNT(*) FROM blocks WHERE (blocker = @a AND blocked = @b) OR (blocker = @b AND blocked = @a)";

    /// <summary>
    /// One direction is enough to test, because AcceptAsync and EndAsync write and delete both rows
    /// together.
    /// </summary>
    private const string AreFriends = "SELECT COUNT(*) FROM friendships WHERE account_id = @a AND friend_id = @b";

    private const string RequestFrom = "SELECT COUNT(*) FROM friend_requests WHERE asker = @a AND asked = @b";

    private const string DeclinedSince = "SELECT COUNT(*) FROM friend_declines WHERE asker = @a AND asked = @b AND at > @since";

    private const string AsksSince = "SELECT COUNT(*) FROM friend_asks WHERE asker = @a AND at >= @since";

    /// <summary>
    /// Unanswered requests take up places, so a player cannot ask more people than the list could
    /// hold. With FriendsMax at 200, 198 friends and 2 open requests leave no room for another ask.
    /// </summary>
    private const string Taken =
        "SELECT (SELECT COUNT(*) FROM friendships WHERE account_id = @a) + (SELECT COUNT(*) FROM friend_requests WHERE asker = @a)";

    private const string FriendCount = "SELECT COUNT(*) FROM friendships WHERE account_id = @a";

    private const string AddRequest =
        "INSERT INTO friend_requests (asker, asked, at) VALUES (@a, @b, @at) ON CONFLICT (asker, asked) DO NOTHING";

    private const string AddAsk = "INSERT INTO friend_asks (asker, at) VALUES (@a, @at)";

    private const string ForgetAsks = "DELETE FROM friend_asks WHERE asker = @a AND at < @since";

    private const string DeleteRequest = "DELETE FROM friend_requests WHERE asker = @a AND asked = @b";

    private const string AddFriend =
        "INSERT INTO friendships (account_id, friend_id, since) VALUES (@a, @b, @at) ON CONFLICT (account_id, friend_id) DO NOTHING";

    private const string DeleteFriend = "DELETE FROM friendships WHERE account_id = @a AND friend_id = @b";

    /// <summary>
    /// A second decline of the same asker moves the time forward, so the waiting period starts
    /// again from the latest one.
    /// </summary>
    private const string AddDecline =
        "INSERT INTO friend_declines (asker, asked, at) VALUES (@a, @b, @at) ON CONFLICT (asker, asked) DO UPDATE SET at = excluded.at";

    private const string DeleteDecline = "DELETE FROM friend_declines WHERE asker = @a AND asked = @b";

    private const string SetRule =
        "INSERT INTO friend_settings (account_id, join_rule) VALUES (@a, @rule) ON CONFLICT (account_id) DO UPDATE SET join_rule = excluded.join_rule";

    private const string FindAccount = "SELECT id FROM accounts WHERE localid = @localid";

    private const string OwnRule = "SELECT join_rule FROM friend_settings WHERE account_id = @a";

    /// <summary>
    /// The left joins keep friends who have no presence, no relay report or no stored join rule.
    /// FriendOf reads these columns by position, so their order must change together with it.
    /// </summary>
    private const string Friends =
        "SELECT f.friend_id, a.nickname, p.host, p.since, p.left_at, r.region, r.seen, s.join_rule FROM friendships f " +
        "JOIN accounts a ON a.id = f.friend_id LEFT JOIN presence p ON p.account_id = f.friend_id " +
        "LEFT JOIN relay_reports r ON r.host = p.host LEFT JOIN friend_settings s ON s.account_id = f.friend_id " +
        "WHERE f.account_id = @a ORDER BY a.nickname, f.friend_id";

    private const string AskingMe =
        "SELECT q.asker, a.nickname FROM friend_requests q JOIN accounts a ON a.id = q.asker WHERE q.asked = @a ORDER BY q.at, q.asker";

    private const string AskedByMe =
        "SELECT q.asked, a.nickname FROM friend_requests q JOIN accounts a ON a.id = q.asked WHERE q.asker = @a ORDER BY q.at, q.asked";

    /// <summary>
    /// The order by host gives each relay a stable place, from which FriendOf derives the instance
    /// number.
    /// </summary>
    private const string FreshRelays = "SELECT host, region FROM relay_reports WHERE seen >= @since ORDER BY host";

    /// <summary>
    /// Whether the player may be seated beside the friend: an accepted friend whose join rule lets friends join
    /// (@a the player, @b the friend).
    /// </summary>
    public const string MayJoin =
        "SELECT COUNT(*) FROM friendships f LEFT JOIN friend_settings s ON s.account_id = f.friend_id " +
        "WHERE f.account_id = @a AND f.friend_id = @b AND (s.join_rule IS NULL OR s.join_rule = 'friends')";

    /// <summary>
    /// Built per instance because the row lock clause depends on the database's dialect. Holding
    /// the row until the transaction ends makes parallel calls of one account take turns, so two
    /// asks cannot both pass the limits on the same count.
    /// </summary>
    private readonly string lockAccount = "SELECT id FROM accounts WHERE localid = @localid" + database.Dialect.LockRow;

    /// <summary>
    /// The call of the player of that device: <paramref name="action"/> (a <see cref="FriendAction"/>) towards
    /// <paramref name="other"/>, or the join rule for <see cref="FriendAction.SetJoin"/>; then the caller's list.
    /// </summary>
    public async ValueTask<FriendResult> ApplyAsync(string localId, string action, int other, string? rule)
    {
        // Listing changes nothing, so it takes no lock and does not wait for a writer's
        // transaction.
        if (action == FriendAction.List)
        {
            return await database.ReadAsync(async session =>
                await session.Command(FindAccount).With("@localid", localId).ScalarInt64Async().ConfigureAwait(false) is { } found
                    ? new FriendResult(FriendOutcome.Done, await ListAsync(session, (int)found).ConfigureAwait(false))
                    : FriendResult.Of(FriendOutcome.UnknownAccount)).ConfigureAwait(false);
        }
        return await database.WriteAsync(async session =>
        {
            if (await session.Command(lockAccount).With("@localid", localId).ScalarInt64Async().ConfigureAwait(false) is not { } found)
            {
                return FriendResult.Of(FriendOutcome.UnknownAccount);
            }
            int me = (int)found;
            FriendOutcome outcome = await ChangeAsync(session, me, action, other, rule).ConfigureAwait(false);
            // The list is read in the same transaction, so it already includes the change just
            // made.
            return outcome == FriendOutcome.Done
                ? new FriendResult(outcome, await ListAsync(session, me).ConfigureAwait(false))
                : FriendResult.Of(outcome);
        }, Durability.Full).ConfigureAwait(false);
    }

    private async ValueTask<FriendOutcome> ChangeAsync(SqlSession session, int me, string action, int other, string? rule)
    {
        long now = Now();
        // Handled before the checks below because it names no other player; other is 0 then. The
        // endpoint guarantees a rule for this action.
        if (action == FriendAction.SetJoin)
        {
            await session.Command(SetRule).With("@a", me).With("@rule", rule!).ExecuteNonQueryAsync().ConfigureAwait(false);
            return FriendOutcome.Done;
        }
        if (other == me) return FriendOutcome.Self;
        // Checked up front so that an unknown id ends as an outcome and not as a foreign key error
        // on the insert.
        if (await session.Command(Exists).With("@id", other).ScalarInt64Async().ConfigureAwait(false) is null) return FriendOutcome.UnknownPlayer;
        switch (action)
        {
            // The order of these checks matters. A block outranks everything; an existing
            // friendship or an already open request answers Done without using up the hourly
            // allowance; and a request from the other side turns into an acceptance before the
            // decline and rate checks can refuse it.
            case FriendAction.Ask:
                if (await CountAsync(session, BlockedEitherWay, me, other).ConfigureAwait(false) > 0) return FriendOutcome.Blocked;
                if (await CountAsync(session, AreFriends, me, other).ConfigureAwait(false) > 0) return FriendOutcome.Done;
                // Two players who ask each other are friends.
                if (await CountAsync(session, RequestFrom, other, me).ConfigureAwait(false) > 0) return await AcceptAsync(session, me, other, now).ConfigureAwait(false);
                if (await CountAsync(session, RequestFrom, me, other).ConfigureAwait(false) > 0) return FriendOutcome.Done;
                // The comparison is strict, so a decline exactly one day (86,400,000 ms) old no
                // longer holds the asker off.
                long since = now - (long)FriendLimits.AskAgainAfter.TotalMilliseconds;
                if (await session.Command(DeclinedSince).With("@a", me).With("@b", other).With("@since", since).ScalarInt64Async().ConfigureAwait(false) > 0)
                {
                    return FriendOutcome.Declined;
                }
                long window = now - (long)RateWindow.TotalMilliseconds;
                // With a limit of 20, the asker's 21st new request within the hour is refused. A
                // limit of 0 refuses every new request.
                if (await session.Command(AsksSince).With("@a", me).With("@since", window).ScalarInt64Async().ConfigureAwait(false) >= limits.RequestsPerHour)
                {
                    return FriendOutcome.TooMany;
                }
                if (await CountAsync(session, Taken, me, other).ConfigureAwait(false) >= limits.FriendsMax) return FriendOutcome.Full;
                await Run(session, AddRequest, me, other, now).ConfigureAwait(false);
                // Asks are counted in their own table, so cancelling a request or having it
                // declined does not give the allowance back.
                await Run(session, AddAsk, me, other, now).ConfigureAwait(false);
                // Removes what has left the window, which keeps the table small without a separate
                // cleanup job.
                await session.Command(ForgetAsks).With("@a", me).With("@since", window).ExecuteNonQueryAsync().ConfigureAwait(false);
                return FriendOutcome.Done;
            case FriendAction.Accept:
                if (await CountAsync(session, RequestFrom, other, me).ConfigureAwait(false) == 0) return FriendOutcome.NoRequest;
                return await AcceptAsync(session, me, other, now).ConfigureAwait(false);
            case FriendAction.Decline:
                // The decline is stored only when a request was really deleted; otherwise a player
                // could hold off someone who never asked. The other player is the asker here,
                // hence the swapped ids.
                if (await Run(session, DeleteRequest, other, me, now).ConfigureAwait(false) > 0) await Run(session, AddDecline, other, me, now).ConfigureAwait(false);
                return FriendOutcome.Done;
            case FriendAction.Cancel:
                await Run(session, DeleteRequest, me, other, now).ConfigureAwait(false);
                return FriendOutcome.Done;
            // Remove ends up here, since the endpoint rejects unknown actions and the list action
            // does not reach this method. It succeeds even when there was nothing to remove.
            default:
                await EndAsync(session, me, other).ConfigureAwait(false);
                return FriendOutcome.Done;
        }
    }

    /// <summary>
    /// Makes two players friends, from an explicit accept or from an ask that meets the other's
    /// request. The callers have already made sure that the other player's request exists.
    /// </summary>
    private async ValueTask<FriendOutcome> AcceptAsync(SqlSession session, int me, int other, long now)
    {
        // Only friendships count here, not open requests. An asker with 199 friends and this one
        // request has 200 places taken out of 200, yet must still be acceptable, since the request
        // becomes the friendship.
        if (await CountAsync(session, FriendCount, me, other).ConfigureAwait(false) >= limits.FriendsMax) return FriendOutcome.Full;
        if (await CountAsync(session, FriendCount, other, me).ConfigureAwait(false) >= limits.FriendsMax) return FriendOutcome.TheirsFull;
        await Run(session, AddFriend, me, other, now).ConfigureAwait(false);
        await Run(session, AddFriend, other, me, now).ConfigureAwait(false);
        // Requests in both directions go, so neither list shows a friend as still asking. Declines
        // go too, so that after a later removal an old decline does not block a new ask.
        await Run(session, DeleteRequest, other, me, now).ConfigureAwait(false);
        await Run(session, DeleteRequest, me, other, now).ConfigureAwait(false);
        await Run(session, DeleteDecline, other, me, now).ConfigureAwait(false);
        await Run(session, DeleteDecline, me, other, now).ConfigureAwait(false);
        return FriendOutcome.Done;
    }

    /// <summary>Ends the friendship of two players and their requests both ways, within the caller's transaction.</summary>
    public static async ValueTask EndAsync(SqlSession session, int a, int b)
    {
        await Run(session, DeleteFriend, a, b, 0).ConfigureAwait(false);
        await Run(session, DeleteFriend, b, a, 0).ConfigureAwait(false);
        await Run(session, DeleteRequest, a, b, 0).ConfigureAwait(false);
        await Run(session, DeleteRequest, b, a, 0).ConfigureAwait(false);
    }

    /// <summary>The player's list: requests to answer, friends online first, then the player's own requests.</summary>
    public async ValueTask<FriendListReply> ListAsync(SqlSession session, int me)
    {
        long now = Now();
        // A player without a stored rule lets friends join, the same default that MayJoin and
        // FriendOf apply.
        string rule = await session.Command(OwnRule).With("@a", me).ExecuteScalarAsync().ConfigureAwait(false) as string ?? JoinRule.Friends;
        var fresh = new List<(string Host, string Region)>();
        // Relays seen within RelayFresh count as reporting. They are loaded once and shared by all
        // friends, so that every entry is judged by the same set.
        await using (DbDataReader row = await session.Command(FreshRelays).With("@since", now - (long)service.RelayFresh.TotalMilliseconds)
            .ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await row.ReadAsync().ConfigureAwait(false)) fresh.Add((row.GetString(0), row.GetString(1)));
        }
        var entries = new List<FriendEntry>();
        await ReadRequestsAsync(session, AskingMe, me, FriendState.AsksMe, entries).ConfigureAwait(false);
        var friends = new List<FriendEntry>();
        await using (DbDataReader row = await session.Command(Friends).With("@a", me).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await row.ReadAsync().ConfigureAwait(false)) friends.Add(FriendOf(row, fresh));
        }
        // Where keeps the order of its source, so both halves stay sorted by nickname as the query
        // returned them.
        entries.AddRange(friends.Where(f => f.Online));
        entries.AddRange(friends.Where(f => !f.Online));
        await ReadRequestsAsync(session, AskedByMe, me, FriendState.Asked, entries).ConfigureAwait(false);
        return new FriendListReply(rule, entries);
    }

    /// <summary>
    /// A friend's row: online while the relay that lists them reports; the instance is the relay's place among the
    /// region's fresh relays, as seating counts it.
    /// </summary>
    private static FriendEntry FriendOf(DbDataReader row, List<(string Host, string Region)> fresh)
    {
        int id = row.GetInt32(0);
        string name = row.GetString(1);
        // Without a row in friend_settings the join rule is NULL, which counts as letting friends
        // join.
        bool joinable = row.IsDBNull(7) || row.GetString(7) == JoinRule.Friends;
        // No presence row means that no relay listing is known for this friend, so there is no
        // last seen time and 0 is given. When host is present, since and left_at are too, as the
        // table requires them.
        if (row.IsDBNull(2)) return new FriendEntry(id, name, FriendState.Friend, false, "", 0, 0, joinable);
        string host = row.GetString(2);
        long since = Convert.ToInt64(row.GetValue(3), CultureInfo.InvariantCulture);
        long left = Convert.ToInt64(row.GetValue(4), CultureInfo.InvariantCulture);
        int at = fresh.FindIndex(f => f.Host == host);
        // Both conditions are needed: the player has not left, and the host is among the fresh
        // relays (FindIndex gives -1 otherwise).
        if (left == 0 && at >= 0)
        {
            string region = fresh[at].Region;
            // Counts the relays of the same region up to and including this one, so instances
            // start at 1. With fresh regions eu, us, eu, the third relay has index 2 and is
            // instance 2 of eu.
            int instance = fresh.Take(at + 1).Count(f => string.Equals(f.Region, region, StringComparison.OrdinalIgnoreCase));
            return new FriendEntry(id, name, FriendState.Friend, true, region, instance, since, joinable);
        }
        // Gone from the relay's roster, or the relay itself went quiet: offline since then.
        long lastSeen = left > 0 ? left : row.IsDBNull(6) ? since : Convert.ToInt64(row.GetValue(6), CultureInfo.InvariantCulture);
        // The time here is when the friend was last seen, while an online entry carries the start
        // of its stay in the same place, so it must be read together with the online flag.
        return new FriendEntry(id, name, FriendState.Friend, false, "", 0, lastSeen, joinable);
    }

    /// <summary>
    /// Serves both directions: the query must return the other player's id and nickname first, and
    /// state tells who asked. Presence is left blank, so a request does not reveal whether the
    /// other player is online.
    /// </summary>
    private static async ValueTask ReadRequestsAsync(SqlSession session, string sql, int me, FriendState state, List<FriendEntry> into)
    {
        await using DbDataReader row = await session.Command(sql).With("@a", me).ExecuteReaderAsync().ConfigureAwait(false);
        while (await row.ReadAsync().ConfigureAwait(false)) into.Add(new FriendEntry(row.GetInt32(0), row.GetString(1), state, false, "", 0, 0, false));
    }

    private static async ValueTask<long> CountAsync(SqlSession session, string sql, int a, int b)
    {
        DbCommand command = session.Command(sql).With("@a", a);
        if (sql.Contains("@b", StringComparison.Ordinal)) command.With("@b", b);
        return await command.ScalarInt64Async().ConfigureAwait(false) ?? 0;
    }

    private static async ValueTask<int> Run(SqlSession session, string sql, int a, int b, long at)
    {
        DbCommand command = session.Command(sql).With("@a", a);
        if (sql.Contains("@b", StringComparison.Ordinal)) command.With("@b", b);
        if (sql.Contains("@at", StringComparison.Ordinal)) command.With("@at", at);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Unix milliseconds in UTC, the unit of every time column this class compares with.
    /// </summary>
    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
