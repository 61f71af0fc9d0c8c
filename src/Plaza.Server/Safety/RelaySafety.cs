using Plaza.Protocol.Web;
using Plaza.Server.Relay;

namespace Plaza.Server.Safety;

/// <summary>
/// What the movement and voice relays know of blocks and bans: the roster's account ids, published by the movement
/// thread once a second for the report, and the rules the report's reply brings back, read by both relay threads.
/// While the backend answers with rules, a player who joined after the last ids it answered for is held: its
/// replies carry itself alone and nobody's carry it, until a reply brings its rules (or
/// <see cref="HoldSeconds"/> pass, for a backend that stopped answering), so that a block holds from the first reply.
/// </summary>
public sealed class RelaySafety
{
    /// <summary>Seconds of relay clock between two publications of the roster's ids.</summary>
    public const float IdsPeriod = 0.5f;

    /// <summary>Longest hold of a new player, in seconds of relay clock: a few reports' time.</summary>
    public const float HoldSeconds = 3f;

    private SafetyRules rules = SafetyRules.None;
    private Snapshot published = new([], 0);
    private float nextIds;

    // The newest serial whose rules a reply brought; whether the backend answers with rules at all. The report
    // routine keeps the serial of the ids it sent until the reply comes.
    private long knownSerial;
    private volatile bool speaksRules;
    private long sentSerial;

    // On the movement thread: the newest serial and when it joined.
    private long newestSerial;
    private float newestJoined;

    private sealed record Snapshot(int[] Ids, long Serial);

    /// <summary>The rules in force; one read per relay turn.</summary>
    public SafetyRules Rules => Volatile.Read(ref rules);

    /// <summary>
    /// The report's "ids": the roster's account ids, and the banned ones still kept off it, so that a lifted ban is
    /// heard of.
    /// </summary>
    public string IdsField()
    {
        Snapshot sent = Volatile.Read(ref published);
        sentSerial = sent.Serial;
        int[] ids = sent.Ids;
        SafetyRules now = Rules;
        if (now.Banned.Count == 0) return RosterIds.Write(ids);
        var all = new SortedSet<int>(ids);
        foreach (long id in now.Banned) all.Add((int)id);
        return RosterIds.Write(all);
    }

    /// <summary>Takes the report's reply; a reply without the roster records (a plain "ok") changes nothing.</summary>
    public bool Take(string reply)
    {
        if (!RosterSafetyReply.TryRead(reply, out RosterSafetyReply read)) return false;
        if (read.Bans.Count > 0 || read.Blocks.Count > 0 || !Rules.IsEmpty) Volatile.Write(ref rules, new SafetyRules(read.Bans, read.Blocks));
        // The rules before the serial: the movement thread lets a player out of the hold once the serial covers it,
        // and by then the blocks that name it must be in force, or it is shown for a reply to the one it blocked.
        Interlocked.Exchange(ref knownSerial, sentSerial);
        speaksRules = true;
        return true;
    }

    /// <summary>On the movement thread: the roster's ids, at most every <see cref="IdsPeriod"/> of relay clock.</summary>
    public void PublishIds(MovementRoster roster, float clock)
    {
        if (roster.LastSerial != newestSerial && roster.Count > 0)
        {
            newestSerial = roster.LastSerial;
            newestJoined = clock;
        }
        if (clock < nextIds) return;
        nextIds = clock + IdsPeriod;
        var ids = new int[roster.Count];
        int n = 0;
        for (int i = 0; i < roster.Count; i++)
        {
            if (roster[i].playerId is > 0 and int id) ids[n++] = id;
        }
        Volatile.Write(ref published, new Snapshot(n == ids.Length ? ids : ids[..n], roster.LastSerial));
    }

    /// <summary>On the movement thread: whether an entry's rules are not known yet, so that it is shown to nobody.</summary>
    public bool Holds(ServerMvt.PlayerSrv entry, float clock) =>
        speaksRules && entry.serial > Interlocked.Read(ref knownSerial) && clock - entry.joinedAt < HoldSeconds;

    /// <summary>
    /// On the movement thread: whether a reply needs the filter, for <paramref name="account"/>'s blocks (0: none)
    /// or for a player still held.
    /// </summary>
    public bool Filters(long account, float clock) =>
        (account != 0 && Rules.Blocks(account)) ||
        (speaksRules && newestSerial > Interlocked.Read(ref knownSerial) && clock - newestJoined < HoldSeconds);
}
