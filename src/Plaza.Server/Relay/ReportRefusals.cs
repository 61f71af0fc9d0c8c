using System.Globalization;
using Plaza.Engine.Web;

namespace Plaza.Server.Relay;

/// <summary>
/// What the status report logs when it fails. A refused key (403) is a setting to fix, not a passing fault: its
/// first refusal names the setting, later ones are counted in a line a minute. Other failures log their error text.
/// </summary>
public sealed class ReportRefusals
{
    private const double Interval = 60;

    private bool refused;
    private int count;
    private double countedSince;

    /// <summary>The line to log for a finished report, or null for none; <paramref name="now"/> in seconds.</summary>
    public string? LineFor(WebRequest request, double now)
    {
        if (request.Result == WebRequestResult.Success)
        {
            bool was = refused;
            refused = false;
            return was ? "ServerMvt#Report accepted again" : null;
        }
        if (request.ResponseCode != 403) return request.Error ?? "";
        if (!refused)
        {
            refused = true;
            count = 0;
            countedSince = now;
            return "ServerMvt#Report refused by the backend (" + (request.Error ?? "403") +
                "): Relay:ReportKey is missing or is not the key that the backend holds for this region";
        }
        count++;
        if (now - countedSince < Interval) return null;
        string line = "ServerMvt#Report refused " + count.ToString(CultureInfo.InvariantCulture) +
            " more times in the last minute (Relay:ReportKey)";
        count = 0;
        countedSince = now;
        return line;
    }
}
