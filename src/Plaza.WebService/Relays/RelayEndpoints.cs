using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.Protocol.Web;
using Plaza.WebService.Forms;
using Plaza.WebService.Hosting;
using Plaza.WebService.Metrics;
using Plaza.WebService.Safety;

namespace Plaza.WebService.Relays;

/// <summary>
/// "/tarnel/sqlserver.php", the once-a-second report of a relay (refused with 403 without a known key), whose
/// reply carries the bans and blocks among the roster it lists (see <see cref="RosterSafety"/>), and
/// "/tarnel/infoservers.php", the list of the relays heard from lately.
/// </summary>
public static class RelayEndpoints
{
    public const string ReportPath = WebPaths.RelayReport;
    public const string StatusPath = WebPaths.RelayStatus;

    private const int MaxHost = 253;

    /// <summary>A report may list the relay's whole roster in "ids".</summary>
    public const int MaxReportBytes = 128 * 1024;

    public static IEndpointRouteBuilder MapRelays(this IEndpointRouteBuilder app)
    {
        RelayStore store = app.ServiceProvider.GetRequiredService<RelayStore>();
        ServiceSettings settings = app.ServiceProvider.GetRequiredService<ServiceSettings>();
        ServiceMetrics metrics = app.ServiceProvider.GetRequiredService<ServiceMetrics>();
        RosterSafety roster = app.ServiceProvider.GetRequiredService<RosterSafety>();
        RelayRefusals refusals = app.ServiceProvider.GetRequiredService<RelayRefusals>();
        return app
            .MapForm(ReportPath, (_, form) => ReportAsync(store, settings.RelayKeys, metrics, roster, refusals, form), MaxReportBytes)
            .MapForm(StatusPath, (_, form) => StatusAsync(store, settings.LatestVersion, form));
    }

    private static async ValueTask<Reply> ReportAsync(RelayStore store, RelayKeys keys, ServiceMetrics metrics, RosterSafety roster,
        RelayRefusals refusals, Form form)
    {
        string? key = form.OptionalText(FormFields.Key);
        string? region = key is null ? null : keys.RegionOf(key);
        if (region is null)
        {
            metrics.ReportsRefused.Inc();
            refusals.Note(form.Has(FormFields.Host) ? form.Text(FormFields.Host) : null);
            return new Reply(StatusCodes.Status403Forbidden, "unknown relay key");
        }

        int version = form.Int(FormFields.Version);
        int online = form.Int(FormFields.UserOnline);
        string host = form.Text(FormFields.Host);
        if (!IsHostName(host)) throw new BadInputException("\"host\" is not a host name");
        string? ids = form.OptionalText(FormFields.Ids);
        await store.ReportAsync(host, region, version, online).ConfigureAwait(false);
        metrics.ReportsAccepted.Inc();
        return Reply.Ok(ids is null ? RelayReport.Accepted : await roster.ReplyAsync(ids).ConfigureAwait(false));
    }

    private static async ValueTask<Reply> StatusAsync(RelayStore store, int latestVersion, Form form)
    {
        form.Text(FormFields.LocalId);
        form.Int(FormFields.Version);
        return Reply.Ok(await store.ListAsync(latestVersion).ConfigureAwait(false));
    }

    /// <summary>A DNS name or an IP address: nothing that the status records would split at.</summary>
    public static bool IsHostName(string host) =>
        host.Length is > 0 and <= MaxHost &&
        host.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or '.' or '-' or '_' or ':');
}
