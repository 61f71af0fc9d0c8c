using System.Globalization;

namespace Plaza.Protocol.Web;

/// <summary>How the numbers of the backend's text replies read: an optional sign and decimal digits, else 0.</summary>
internal static class ReplyFields
{
    public static int Int(string[] fields, int index) =>
        index < fields.Length && int.TryParse(fields[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public static long Long(string[] fields, int index) =>
        index < fields.Length && long.TryParse(fields[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
}
