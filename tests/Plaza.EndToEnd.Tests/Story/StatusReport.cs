/*
 * Turns a printed status line into a typed record by cutting it at spaces into key=value fields
 * and looking them up by name, so field order and extra fields do not matter.
 */
using System.Globalization;

namespace Plaza.EndToEnd.Tests.Story;

/// <summary>A headless client's "status scene=… id=… coins=… roster=… avatars=… front=… speak=…" line.</summary>
internal sealed record StatusReport(int Scene, long Id, int Coins, int Roster, int Avatars, long Front, bool Speak)
{
    public const string Prefix = "status ";

    public static StatusReport? Parse(string? line)
    {
        // Null or another kind of line gives null, so a caller can pass on a search that found
        // nothing.
        if (line is null || !line.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var fields = new Dictionary<string, string>();
        foreach (string part in line[Prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A part without a key is skipped, and a repeated key keeps its last value.
            int eq = part.IndexOf('=');
            if (eq > 0) fields[part[..eq]] = part[(eq + 1)..];
        }
        // A missing field or a malformed number throws rather than giving null.
        return new StatusReport(
            int.Parse(fields["scene"], CultureInfo.InvariantCulture),
            long.Parse(fields["id"], CultureInfo.InvariantCulture),
            int.Parse(fields["coins"], CultureInfo.InvariantCulture),
            int.Parse(fields["roster"], CultureInfo.InvariantCulture),
            int.Parse(fields["avatars"], CultureInfo.InvariantCulture),
            long.Parse(fields["front"], CultureInfo.InvariantCulture),
            fields["speak"] switch
            {
                "green" => true,
                "red" => false,
                string other => throw new FormatException("speak=" + other),
            });
    }
}
