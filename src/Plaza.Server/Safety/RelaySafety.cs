using System.Buffers.Text;
using Plaza.Protocol.Web;
using Plaza.Server.Relay;

namespace Plaza.Server.Safety;

/// <summary>
/// What the movement and voice relays know of blocks and bans: the roster's account ids, published by the movement
/// thread once a second for the report, and the rules the report's reply brings back, read by both relay threads.
/// </summary>
public sealed class RelaySafety
{
    /// <summary>Seconds of relay clock between two publications of the roster's ids.</summary>
    public const float IdsPeriod = 0.5f;

    private SafetyRules rules = SafetyRules.None;
    private int[] rosterIds = [];
    private float nextIds;

    /// <summary>The rules in force; one read per relay turn.</summary>
    public SafetyRules Rules => Volatile.Read(ref rules);

    /// <summary>
    /// The report's "ids": the roster's account ids, and the banned ones still kept off it, so that a lifted ban is
    /// heard of.
    /// </summary>
    public string IdsField()
    {
        int[] ids = Volatile.Read(ref rosterIds);
        SafetyRules now = Rules;
        if (now.Banned.Count == 0) return RosterSafetyReply.Ids(ids);
        var all = new SortedSet<int>(ids);
        foreach (long id in now.Banned) all.Add((int)id);
        return RosterSafetyReply.Ids(all);
    }

    /// <summary>Takes the report's reply; a reply without the roster records (a plain "ok") changes nothing.</summary>
    public bool Take(string reply)
    {
        if (!RosterSafetyReply.TryRead(reply, out RosterSafetyReply read)) return false;
        SafetyRules current = Rules;
        if (read.Bans.Count == 0 && read.Blocks.Count == 0 && current.IsEmpty) return true;
        Volatile.Write(ref rules, new SafetyRules(read.Bans, read.Blocks));
        return true;
    }

    /// <summary>On the movement thread: the roster's ids, at most every <see cref="IdsPeriod"/> of relay clock.</summary>
    public void PublishIds(MovementRoster roster, float clock)
    {
        if (clock < nextIds) return;
        nextIds = clock + IdsPeriod;
        var ids = new int[roster.Count];
        int n = 0;
        for (int i = 0; i < roster.Count; i++)
        {
            if (roster[i].playerId is > 0 and int id) ids[n++] = id;
        }
        Volatile.Write(ref rosterIds, n == ids.Length ? ids : ids[..n]);
    }

    /// <summary>A record's field 0 as an account id; 0 when it does not read as one.</summary>
    public static int AccountId(ReadOnlySpan<byte> id) =>
        Utf8Parser.TryParse(id, out int value, out int used) && used == id.Length ? value : 0;
}
