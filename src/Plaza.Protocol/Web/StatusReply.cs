using System.Globalization;
using System.Text;

namespace Plaza.Protocol.Web;

/// <summary>The status of the relays heard from lately: "region;online;version;host#" for each, then "*".</summary>
public static class StatusReply
{
    public static StringBuilder AppendRecord(StringBuilder reply, string region, int online, int version, string host) =>
        reply.Append(region).Append(';')
            .Append(online.ToString(CultureInfo.InvariantCulture)).Append(';')
            .Append(version.ToString(CultureInfo.InvariantCulture)).Append(';')
            .Append(host).Append('#');

    public static string End(StringBuilder reply) => reply.Append('*').ToString();

    /// <summary>True for a whole reply; the game reads no other.</summary>
    public static bool IsComplete(string reply) => reply.EndsWith('*');

    /// <summary>The records in reply order; a record without its host field is skipped.</summary>
    public static IEnumerable<StatusRecord> Records(string reply)
    {
        foreach (string record in reply.Split('#'))
        {
            if (record.Length < 2) continue;
            string[] fields = record.Split(';');
            if (fields.Length < 4) continue;
            yield return new StatusRecord(fields[0], fields[1], ReplyFields.Int(fields, 2), fields[3]);
        }
    }
}
