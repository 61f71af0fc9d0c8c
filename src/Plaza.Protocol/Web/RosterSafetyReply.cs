using System.Globalization;
using System.Text;

namespace Plaza.Protocol.Web;

/// <summary>
/// The reply to a relay report that lists the roster in <see cref="FormFields.Ids"/> (<see cref="RosterIds"/>): "ok#", then "ban;ID#" for each
/// banned account on the roster and "block;A;B#" for each block between two accounts on it (smaller id first; a
/// block works both ways), then "*". A report without "ids" is answered <see cref="RelayReport.Accepted"/> alone.
/// </summary>
public sealed record RosterSafetyReply(IReadOnlyList<int> Bans, IReadOnlyList<(int Low, int High)> Blocks)
{
    public static readonly RosterSafetyReply None = new([], []);

    public override string ToString()
    {
        var reply = new StringBuilder(RelayReport.Accepted).Append('#');
        foreach (int banned in Bans) reply.Append("ban;").Append(banned.ToString(CultureInfo.InvariantCulture)).Append('#');
        foreach ((int low, int high) in Blocks)
        {
            reply.Append("block;").Append(low.ToString(CultureInfo.InvariantCulture)).Append(';')
                .Append(high.ToString(CultureInfo.InvariantCulture)).Append('#');
        }
        return reply.Append('*').ToString();
    }

    /// <summary>The bans and pairs of a reply; false for a plain "ok" or a reply without its "ok#" head and final "*".</summary>
    public static bool TryRead(string reply, out RosterSafetyReply read)
    {
        read = None;
        if (!reply.StartsWith(RelayReport.Accepted + "#", StringComparison.Ordinal) || !reply.EndsWith('*')) return false;
        var bans = new List<int>();
        var blocks = new List<(int, int)>();
        foreach (string record in reply[(RelayReport.Accepted.Length + 1)..^1].Split('#', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] fields = record.Split(';');
            if (fields[0] == "ban" && fields.Length == 2 && ReplyFields.Int(fields, 1) is > 0 and int id)
            {
                bans.Add(id);
            }
            else if (fields[0] == "block" && fields.Length == 3 && ReplyFields.Int(fields, 1) is > 0 and int a && ReplyFields.Int(fields, 2) is > 0 and int b)
            {
                blocks.Add((Math.Min(a, b), Math.Max(a, b)));
            }
        }
        read = new RosterSafetyReply(bans, blocks);
        return true;
    }
}
