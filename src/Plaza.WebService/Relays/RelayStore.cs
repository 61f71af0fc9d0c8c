using System.Data.Common;
using System.Globalization;
using System.Text;
using Plaza.Protocol.Web;
using Plaza.WebService.Friends;
using Plaza.WebService.Hosting;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Relays;

/// <summary>
/// The last report of each relay host, the server status list made from the fresh ones (heard from within
/// "Service:RelayFresh"), and the seats that the backend hands out on them.
/// </summary>
public sealed class RelayStore(Database database, ServiceSettings settings, TimeProvider clock)
{
    private const string Upsert =
        "INSERT INTO relay_reports (host, region, version, online, seen, capacity, turn_p99) " +
        "VALUES (@host, @region, @version, @online, @seen, @capacity, @turn_p99) " +
        "ON CONFLICT (host) DO UPDATE SET region = excluded.region, version = excluded.version, " +
        "online = excluded.online, seen = excluded.seen, capacity = excluded.capacity, turn_p99 = excluded.turn_p99 " +
        // A host stays in the region whose key first reported it, until it has been silent for a while.
        "WHERE relay_reports.region = excluded.region OR relay_reports.seen < @silent_since";

    private const string Listed = "SELECT region, online, host FROM relay_reports WHERE seen >= @since ORDER BY host";

    private const string RegionOfHost = "SELECT region FROM relay_reports WHERE host = @host";

    /// <summary>The region under which a relay host last reported, or null for a host that never reported.</summary>
    public ValueTask<string?> RegionOfAsync(string host) => database.ReadAsync(async session =>
        await session.Command(RegionOfHost).With("@host", host).ExecuteScalarAsync().ConfigureAwait(false) as string);

    // A player seated shortly before a relay's report may not have joined by then (the world takes a moment to
    // load): its seat counts beside the report until two seconds after it was given. And a relay holds at least
    // the players seated on it in the last ten seconds, however late its reports: a burst of joins fills one
    // instance after the other instead of landing on one whose count lags behind.
    private const string Instances =
        "SELECT r.host, r.region, r.online, r.capacity, " +
        "(SELECT COUNT(*) FROM seats s WHERE s.host = r.host AND s.at > r.seen - 2000), " +
        "(SELECT COUNT(*) FROM seats s WHERE s.host = r.host AND s.at > @recent) " +
        "FROM relay_reports r WHERE r.seen >= @since ORDER BY r.host";

    private const string FindAccount = "SELECT id FROM accounts WHERE localid = @localid";

    private const string FindSeat = "SELECT host FROM seats WHERE account_id = @account";

    private const string KeepSeat =
        "INSERT INTO seats (account_id, host, at) VALUES (@account, @host, @at) " +
        "ON CONFLICT (account_id) DO UPDATE SET host = excluded.host, at = excluded.at";

    private const long RecentSeatMilliseconds = 10_000;

    /// <summary>Relays that report no capacity are taken to hold this many players.</summary>
    public const int DefaultCapacity = 3000;

    /// <summary>A host reported under one region's key is refused under another's until it has been silent this long.</summary>
    public static readonly TimeSpan RegionHold = TimeSpan.FromDays(1);

    /// <summary>
    /// Keeps the report; false, keeping nothing, when the host reports under another region's key than the one it
    /// reported under within <see cref="RegionHold"/> (one region's key must not take over another region's host,
    /// whose tickets would then be signed with it).
    /// </summary>
    public async ValueTask<bool> ReportAsync(string host, string region, int version, int online, int capacity, int turnP99) =>
        await database.WriteAsync(async session => await session.Command(Upsert)
            .With("@host", host)
            .With("@region", region)
            .With("@version", version)
            .With("@online", online)
            .With("@seen", Now())
            .With("@capacity", capacity)
            .With("@turn_p99", turnP99)
            .With("@silent_since", Now() - (long)RegionHold.TotalMilliseconds)
            .ExecuteNonQueryAsync().ConfigureAwait(false), Durability.Normal).ConfigureAwait(false) > 0;

    /// <summary>"region;online;version;host#" for every fresh relay, then "*".</summary>
    public ValueTask<string> ListAsync(int latestVersion) => database.ReadAsync(async session =>
    {
        var reply = new StringBuilder();
        await using (DbDataReader row = await session.Command(Listed).With("@since", Since()).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await row.ReadAsync().ConfigureAwait(false))
            {
                StatusReply.AppendRecord(reply, row.GetString(0), row.GetInt32(1), latestVersion, row.GetString(2));
            }
        }
        return StatusReply.End(reply);
    });

    /// <summary>
    /// Seats the player of that device on an instance of the region, beside the friend (an account id) when the
    /// friend's instance has room, never on the avoided host (the one whose link the player has just lost).
    /// Null when the device is unknown; a seat without a host when the region has no fresh relay.
    /// </summary>
    public ValueTask<Seat?> SeatAsync(string localId, string region, long friend, string? avoid) =>
        database.WriteAsync(async session =>
        {
            long? account = await session.Command(FindAccount).With("@localid", localId).ScalarInt64Async().ConfigureAwait(false);
            if (account is null) return (Seat?)null;
            var instances = new List<RelayInstance>();
            await using (DbDataReader row = await session.Command(Instances).With("@since", Since()).With("@recent", Now() - RecentSeatMilliseconds)
                .ExecuteReaderAsync().ConfigureAwait(false))
            {
                while (await row.ReadAsync().ConfigureAwait(false))
                {
                    string host = row.GetString(0);
                    if (!string.Equals(row.GetString(1), region, StringComparison.OrdinalIgnoreCase) || host == avoid) continue;
                    int reported = row.GetInt32(2) + Convert.ToInt32(row.GetValue(4), CultureInfo.InvariantCulture);
                    int recent = Convert.ToInt32(row.GetValue(5), CultureInfo.InvariantCulture);
                    instances.Add(new RelayInstance(host, Math.Max(reported, recent), row.GetInt32(3)));
                }
            }
            int friendAt = -1;
            // A friend is followed only when the friendship is accepted and the friend's rule lets friends join;
            // any other "friend" is ignored, so that nobody can follow a stranger onto their instance.
            if (friend > 0 && friend <= int.MaxValue && await session.Command(FriendStore.MayJoin).With("@a", (int)account.Value)
                    .With("@b", (int)friend).ScalarInt64Async().ConfigureAwait(false) > 0)
            {
                object? friendHost = await session.Command(FindSeat).With("@account", (int)friend).ExecuteScalarAsync().ConfigureAwait(false);
                if (friendHost is string seatedOn) friendAt = instances.FindIndex(i => i.Host == seatedOn);
            }
            int chosen = Seating.Choose(instances, settings.RelaySoftCap, friendAt);
            if (chosen < 0) return new Seat("", 0, 0);
            await session.Command(KeepSeat).With("@account", (int)account.Value).With("@host", instances[chosen].Host).With("@at", Now())
                .ExecuteNonQueryAsync().ConfigureAwait(false);
            return new Seat(instances[chosen].Host, chosen + 1, instances.Count);
        }, Durability.Normal);

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private long Since() => Now() - (long)settings.RelayFresh.TotalMilliseconds;
}
