using System.Globalization;
using System.Text;

namespace Plaza.Protocol.Web;

/// <summary>
/// The relay report's <see cref="FormFields.Ids"/>: the account ids on the relay's roster joined by ','. The
/// backend answers it with a <see cref="RosterSafetyReply"/>.
/// </summary>
public static class RosterIds
{
    /// <summary>Most ids a field may list: a relay serves a few thousand players.</summary>
    public const int MaxIds = 10_000;

    public static string Write(IEnumerable<int> ids)
    {
        var text = new StringBuilder();
        foreach (int id in ids)
        {
            if (text.Length > 0) text.Append(',');
            text.Append(id.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>
    /// The ids above 0 of a field (empty pieces and spaces around a piece are passed over); false, with what is
    /// wrong in <paramref name="problem"/>, for a piece that is no integer or more than <see cref="MaxIds"/> ids.
    /// </summary>
    public static bool TryRead(string field, out HashSet<int> ids, out string problem)
    {
        ids = [];
        problem = "";
        foreach (string part in field.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                problem = "must be account ids joined by ','";
                return false;
            }
            if (ids.Count >= MaxIds)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"lists more than {MaxIds} ids");
                return false;
            }
            if (id > 0) ids.Add(id);
        }
        return true;
    }
}
