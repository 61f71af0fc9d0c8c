using System.Globalization;
using Plaza.Protocol.Web;
using Plaza.WebService.Forms;

namespace Plaza.WebService.Safety;

/// <summary>
/// What a relay learns with the reply to its report when the report lists its roster ("ids", account ids joined by
/// ','): "ok#", then "ban;ID#" for each banned account on the roster and "block;A;B#" for each block between two
/// accounts on it (it works both ways), then "*". A report without "ids" is answered "ok" as before.
/// </summary>
public sealed class RosterSafety(Sanctions sanctions, BlockStore blocks)
{
    /// <summary>Largest roster list: a relay serves a few thousand players.</summary>
    public const int MaxIds = 10_000;

    public async ValueTask<string> ReplyAsync(HashSet<int> ids)
    {
        var bans = new List<int>(sanctions.BannedAmong(ids));
        var pairs = await blocks.PairsAmongAsync(ids).ConfigureAwait(false);
        return new RosterSafetyReply(bans, pairs).ToString();
    }

    /// <summary>The ids of an "ids" field; 400 for one that is not a list of ids or lists too many.</summary>
    public static HashSet<int> Parse(string idList)
    {
        var ids = new HashSet<int>();
        foreach (string part in idList.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) throw new BadInputException("\"ids\" must be account ids joined by ','");
            if (ids.Count >= MaxIds) throw new BadInputException($"\"ids\" lists more than {MaxIds} ids");
            if (id > 0) ids.Add(id);
        }
        return ids;
    }
}
