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
    public async ValueTask<string> ReplyAsync(HashSet<int> ids)
    {
        var bans = new List<int>(sanctions.BannedAmong(ids));
        var pairs = await blocks.PairsAmongAsync(ids).ConfigureAwait(false);
        return new RosterSafetyReply(bans, pairs).ToString();
    }

    /// <summary>The ids of an "ids" field (<see cref="RosterIds"/>); 400 for one that is not a list of ids or lists too many.</summary>
    public static HashSet<int> Parse(string idList) =>
        RosterIds.TryRead(idList, out HashSet<int> ids, out string problem) ? ids : throw new BadInputException("\"ids\" " + problem);
}
