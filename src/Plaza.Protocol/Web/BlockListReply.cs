using System.Globalization;
using System.Text;

namespace Plaza.Protocol.Web;

/// <summary>The block call's reply: the caller's block list, oldest first, each id followed by ';', then "*".</summary>
public static class BlockListReply
{
    public static string Write(IReadOnlyCollection<int> ids)
    {
        var reply = new StringBuilder(ids.Count * 8 + 1);
        foreach (int id in ids) reply.Append(id.ToString(CultureInfo.InvariantCulture)).Append(';');
        return reply.Append('*').ToString();
    }

    /// <summary>The ids of a reply (those that do not read, or are not above 0, are left out); false without the final "*".</summary>
    public static bool TryRead(string reply, out List<int> ids)
    {
        ids = [];
        if (!reply.EndsWith('*')) return false;
        foreach (string part in reply[..^1].Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && id > 0) ids.Add(id);
        }
        return true;
    }
}
