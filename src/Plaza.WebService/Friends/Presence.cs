using System.Collections.Concurrent;
using System.Data.Common;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Friends;

/// <summary>
/// Where each player is online, from the rosters that relays list in their reports: a player who appears on a
/// relay's roster is online there since then, one who leaves it is offline since then. Each instance compares a
/// relay's roster with the one it last took from that relay (with what the database holds the first time), so that
/// only arrivals and departures are written. A relay that stops reporting takes its players offline with it (see
/// <see cref="FriendStore"/>).
/// </summary>
public sealed class Presence(Database database, TimeProvider clock)
{
    private const string OnHost = "SELECT account_id FROM presence WHERE host = @host AND left_at = 0";

    // A player who was already on this relay keeps the time they came.
    private const string Came =
        "INSERT INTO presence (account_id, host, since, left_at) VALUES (@id, @host, @at, 0) ON CONFLICT (account_id) DO UPDATE SET " +
        "since = CASE WHEN presence.host = excluded.host AND presence.left_at = 0 THEN presence.since ELSE excluded.since END, " +
        "host = excluded.host, left_at = 0";

    // A player who has moved to another relay meanwhile is not taken offline by the one they left.
    private const string Went = "UPDATE presence SET left_at = @at WHERE account_id = @id AND host = @host AND left_at = 0";

    private readonly ConcurrentDictionary<string, HashSet<int>> last = new(StringComparer.Ordinal);

    /// <summary>Takes a relay's roster (which the caller no longer changes).</summary>
    public async ValueTask SeenAsync(string host, HashSet<int> roster)
    {
        HashSet<int> before = last.TryGetValue(host, out HashSet<int>? kept) ? kept : await LoadAsync(host).ConfigureAwait(false);
        List<int>? came = null, went = null;
        foreach (int id in roster)
        {
            if (!before.Contains(id)) (came ??= []).Add(id);
        }
        foreach (int id in before)
        {
            if (!roster.Contains(id)) (went ??= []).Add(id);
        }
        if (came is null && went is null)
        {
            last[host] = roster;
            return;
        }
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await database.WriteAsync(async session =>
        {
            foreach (int id in came ?? [])
            {
                await session.Command(Came).With("@id", id).With("@host", host).With("@at", now).ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            foreach (int id in went ?? [])
            {
                await session.Command(Went).With("@id", id).With("@host", host).With("@at", now).ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            return true;
        }, Durability.Normal).ConfigureAwait(false);
        // Only once written, so that a failed write is tried again with the next report.
        last[host] = roster;
    }

    private ValueTask<HashSet<int>> LoadAsync(string host) => database.ReadAsync(async session =>
    {
        var ids = new HashSet<int>();
        await using DbDataReader row = await session.Command(OnHost).With("@host", host).ExecuteReaderAsync().ConfigureAwait(false);
        while (await row.ReadAsync().ConfigureAwait(false)) ids.Add(row.GetInt32(0));
        return ids;
    });
}
