using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Text;
using Plaza.Protocol.Web;
using Plaza.WebService.Forms;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Safety;

/// <summary>
/// Each account's block list. A block works both ways: the chat leaves out lines between the two, and relays learn
/// the pair from their report reply. Only accounts that take part in a block cost anything: every instance keeps
/// the set of such accounts in memory (every block row's two sides; an unblock leaves them in until the service
/// restarts, which costs a query, never a wrong answer), takes in the rows that other instances added every second,
/// and reads the blocks of such an account when it needs them, keeping them a second.
/// </summary>
public sealed class BlockStore(Database database, SafetySettings settings, TimeProvider clock)
{
    /// <summary>How long an account's blocks read from the database are used; an unblock elsewhere shows after this.</summary>
    public static readonly TimeSpan Keep = TimeSpan.FromSeconds(1);

    // Rows that another instance is still committing may carry an older time than the last refresh: look back this far.
    private static readonly TimeSpan Overlap = TimeSpan.FromSeconds(10);

    private const int MaxKept = 4096;

    private const string Insert =
        "INSERT INTO blocks (blocker, blocked, at) VALUES (@blocker, @blocked, @at) ON CONFLICT (blocker, blocked) DO NOTHING";

    private const string Delete = "DELETE FROM blocks WHERE blocker = @blocker AND blocked = @blocked";

    // A block that is already there does not count against the limit, so blocking again is harmless.
    private const string Count = "SELECT COUNT(*) FROM blocks WHERE blocker = @blocker AND blocked <> @blocked";

    private const string Listed = "SELECT blocked FROM blocks WHERE blocker = @blocker ORDER BY at, blocked";

    private const string Either =
        "SELECT blocked FROM blocks WHERE blocker = @id UNION SELECT blocker FROM blocks WHERE blocked = @id";

    private const string Exists = "SELECT id FROM accounts WHERE id = @id";

    private const string Since = "SELECT blocker, blocked FROM blocks WHERE at >= @since";

    private const string All = "SELECT blocker, blocked FROM blocks";

    private static readonly IReadOnlySet<int> Empty = new HashSet<int>();

    private readonly ConcurrentDictionary<int, byte> involved = new();
    private readonly ConcurrentDictionary<int, (HashSet<int> Others, long Until)> kept = new();
    private readonly string lockAccount = "SELECT id FROM accounts WHERE localid = @localid" + database.Dialect.LockRow;
    private long loadedUntil = long.MinValue;

    /// <summary>
    /// A game's call: "block", "unblock" or "list" for the account of the device id, on its locked row; the account
    /// id, what a block did and the list after the call, or null for an unknown device id.
    /// </summary>
    public async ValueTask<BlockResult?> ApplyAsync(string localId, string action, int other)
    {
        BlockResult? done = await database.WriteAsync<BlockResult?>(async session =>
        {
            if (await session.Command(lockAccount).With("@localid", localId).ScalarInt64Async().ConfigureAwait(false) is not { } found) return null;
            int id = (int)found;
            BlockChange change = BlockChange.Done;
            if (action == BlockAction.Block)
            {
                if (await session.Command(Exists).With("@id", other).ScalarInt64Async().ConfigureAwait(false) is null)
                {
                    throw new BadInputException("\"id2\" is not a player id");
                }
                change = await BlockAsync(session, id, other).ConfigureAwait(false);
            }
            else if (action == "unblock")
            {
                await UnblockAsync(session, id, other).ConfigureAwait(false);
            }
            return new BlockResult(id, change, await ListAsync(session, id).ConfigureAwait(false));
        }, action == "list" ? Durability.Normal : Durability.Full).ConfigureAwait(false);
        if (done is not null && action != "list") Changed(done.Id, other);
        return done;
    }

    /// <summary>Blocks within the caller's transaction; the caller locks the blocker's account row.</summary>
    public async ValueTask<BlockChange> BlockAsync(SqlSession session, int blocker, int blocked)
    {
        if (blocker == blocked) return BlockChange.Self;
        long count = await session.Command(Count).With("@blocker", blocker).With("@blocked", blocked).ScalarInt64Async().ConfigureAwait(false) ?? 0;
        if (count >= settings.BlockListMax) return BlockChange.Full;
        await session.Command(Insert).With("@blocker", blocker).With("@blocked", blocked)
            .With("@at", clock.GetUtcNow().ToUnixTimeMilliseconds()).ExecuteNonQueryAsync().ConfigureAwait(false);
        // A block ends the friendship and the requests between the two.
        await Friends.FriendStore.EndAsync(session, blocker, blocked).ConfigureAwait(false);
        return BlockChange.Done;
    }

    public static async ValueTask UnblockAsync(SqlSession session, int blocker, int blocked) =>
        await session.Command(Delete).With("@blocker", blocker).With("@blocked", blocked).ExecuteNonQueryAsync().ConfigureAwait(false);

    /// <summary>Takes a committed block or unblock into the memory of this instance at once.</summary>
    public void Changed(int blocker, int blocked)
    {
        involved.TryAdd(blocker, 0);
        involved.TryAdd(blocked, 0);
        kept.TryRemove(blocker, out _);
        kept.TryRemove(blocked, out _);
    }

    /// <summary>The ids that the account blocks, oldest block first.</summary>
    public static async ValueTask<List<int>> ListAsync(SqlSession session, int blocker)
    {
        var ids = new List<int>();
        await using DbDataReader row = await session.Command(Listed).With("@blocker", blocker).ExecuteReaderAsync().ConfigureAwait(false);
        while (await row.ReadAsync().ConfigureAwait(false)) ids.Add(row.GetInt32(0));
        return ids;
    }

    /// <summary>The accounts that this one blocks or that block it; empty (and no query) for most accounts.</summary>
    public async ValueTask<IReadOnlySet<int>> OthersAsync(long account)
    {
        if (account is < 1 or > int.MaxValue || !involved.ContainsKey((int)account)) return Empty;
        int id = (int)account;
        long now = clock.GetTimestamp();
        if (kept.TryGetValue(id, out var entry) && entry.Until > now) return entry.Others;
        HashSet<int> others = await database.ReadAsync(async session =>
        {
            var set = new HashSet<int>();
            await using DbDataReader row = await session.Command(Either).With("@id", id).ExecuteReaderAsync().ConfigureAwait(false);
            while (await row.ReadAsync().ConfigureAwait(false)) set.Add(row.GetInt32(0));
            return set;
        }).ConfigureAwait(false);
        if (kept.Count >= MaxKept) kept.Clear();
        kept[id] = (others, now + (long)(Keep.TotalSeconds * clock.TimestampFrequency));
        return others;
    }

    /// <summary>The blocks whose two sides are both among the ids, each pair once, smaller id first (a block works both ways).</summary>
    public async ValueTask<List<(int Low, int High)>> PairsAmongAsync(IReadOnlySet<int> ids)
    {
        var pairs = new List<(int, int)>();
        foreach (int id in ids)
        {
            if (!involved.ContainsKey(id)) continue;
            foreach (int other in await OthersAsync(id).ConfigureAwait(false))
            {
                // Each pair is seen from both sides; keep it once.
                if (other > id && ids.Contains(other)) pairs.Add((id, other));
            }
        }
        return pairs;
    }

    /// <summary>Reads the block rows added since the last refresh (all of them the first time).</summary>
    public async ValueTask RefreshAsync()
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long since = Interlocked.Read(ref loadedUntil);
        await database.ReadAsync(async session =>
        {
            DbCommand command = since == long.MinValue
                ? session.Command(All)
                : session.Command(Since).With("@since", since - (long)Overlap.TotalMilliseconds);
            await using DbDataReader row = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await row.ReadAsync().ConfigureAwait(false))
            {
                involved.TryAdd(row.GetInt32(0), 0);
                involved.TryAdd(row.GetInt32(1), 0);
            }
            return true;
        }).ConfigureAwait(false);
        Interlocked.Exchange(ref loadedUntil, now);
    }
}
