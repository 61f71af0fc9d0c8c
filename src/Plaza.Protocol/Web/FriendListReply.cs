using System.Globalization;
using System.Text;

namespace Plaza.Protocol.Web;

/// <summary>
/// The reply of every friends call: "join;RULE#" (who may join the caller, <see cref="JoinRule"/>), then one record a
/// player, "ID;STATE;ONLINE;REGION;INSTANCE;SINCE;JOINABLE;NAME#" (STATE "friend", "asksme" or "asked"; ONLINE and
/// JOINABLE 1 or 0; REGION empty and INSTANCE 0 while offline), then "*". The name comes last: the backend keeps
/// ';', '#' and '*' out of names, and a reader takes the rest of the record as the name all the same.
/// </summary>
public sealed record FriendListReply(string JoinRule, IReadOnlyList<FriendEntry> Entries)
{
    public static readonly FriendListReply Empty = new(Web.JoinRule.Friends, []);

    private const string Head = "join;";

    public override string ToString()
    {
        var reply = new StringBuilder(16 + Entries.Count * 48).Append(Head).Append(JoinRule).Append('#');
        foreach (FriendEntry e in Entries)
        {
            reply.Append(e.Id.ToString(CultureInfo.InvariantCulture)).Append(';').Append(Word(e.State)).Append(';')
                .Append(e.Online ? '1' : '0').Append(';').Append(e.Region).Append(';')
                .Append(e.Instance.ToString(CultureInfo.InvariantCulture)).Append(';')
                .Append(e.Since.ToString(CultureInfo.InvariantCulture)).Append(';')
                .Append(e.Joinable ? '1' : '0').Append(';').Append(e.Name).Append('#');
        }
        return reply.Append('*').ToString();
    }

    /// <summary>The list of a whole reply; false without the "join;" head or the final "*". Records that do not read are left out.</summary>
    public static bool TryRead(string reply, out FriendListReply read)
    {
        read = Empty;
        if (!reply.StartsWith(Head, StringComparison.Ordinal) || !reply.EndsWith('*')) return false;
        string[] records = reply[..^1].Split('#', StringSplitOptions.RemoveEmptyEntries);
        string rule = records.Length > 0 ? records[0][Head.Length..] : "";
        var entries = new List<FriendEntry>(Math.Max(0, records.Length - 1));
        for (int i = 1; i < records.Length; i++)
        {
            string[] f = records[i].Split(';', 8);
            int id = ReplyFields.Int(f, 0);
            if (f.Length < 8 || id <= 0 || State(f[1]) is not { } state) continue;
            entries.Add(new FriendEntry(id, f[7], state, f[2] == "1", f[3], ReplyFields.Int(f, 4), ReplyFields.Long(f, 5), f[6] == "1"));
        }
        read = new FriendListReply(Web.JoinRule.IsKnown(rule) ? rule : Web.JoinRule.Friends, entries);
        return true;
    }

    public static string Word(FriendState state) => state switch
    {
        FriendState.Friend => "friend",
        FriendState.AsksMe => "asksme",
        _ => "asked",
    };

    private static FriendState? State(string word) => word switch
    {
        "friend" => FriendState.Friend,
        "asksme" => FriendState.AsksMe,
        "asked" => FriendState.Asked,
        _ => null,
    };
}
