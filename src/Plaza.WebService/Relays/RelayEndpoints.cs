using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.WebService.Chat;
using Plaza.WebService.Friends;
using Plaza.Protocol.Web;
using Plaza.WebService.Forms;
using Plaza.WebService.Hosting;
using Plaza.WebService.Metrics;
using Plaza.WebService.Safety;

namespace Plaza.WebService.Relays;

/// <summary>
/// "/tarnel/sqlserver.php", the once-a-second report of a relay (refused with 403 without a known key), whose
/// reply carries the bans and blocks among the roster it lists (see <see cref="RosterSafety"/>), and
/// "/tarnel/infoservers.php", the list of the relays heard from lately, and "/tarnel/seat.php", the relay that a
/// player joins in a region of several instances.
/// </summary>
public static class RelayEndpoints
{
    public const string ReportPath = WebPaths.RelayReport;
    public const string StatusPath = WebPaths.RelayStatus;
    public const string SeatPath = WebPaths.Seat;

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
        ChatServers chat = app.ServiceProvider.GetRequiredService<ChatServers>();
        Presence presence = app.ServiceProvider.GetRequiredService<Presence>();
        return app
            .MapForm(ReportPath, (_, form) => ReportAsync(store, settings.RelayKeys, metrics, roster, refusals, chat, presence, form), MaxReportBytes)
            .MapForm(StatusPath, (_, form) => StatusAsync(store, settings.LatestVersion, form))
            .MapForm(SeatPath, (_, form) => SeatAsync(store, form));
    }

    private static async ValueTask<Reply> ReportAsync(RelayStore store, RelayKeys keys, ServiceMetrics metrics, RosterSafety roster,
        RelayRefusals refusals, ChatServers chat, Presence presence, Form form)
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
        // Relays of older builds send neither.
        int capacity = form.Has(FormFields.Capacity) ? form.Int(FormFields.Capacity) : RelayStore.DefaultCapacity;
        int turnP99 = form.Has(FormFields.TurnP99) ? form.Int(FormFields.TurnP99) : 0;
        if (capacity < 1 || turnP99 < 0) throw new BadInputException("\"capacity\" must be positive and \"turnp99\" not negative");
        string? ids = form.OptionalText(FormFields.Ids);
        HashSet<int>? listed = ids is null ? null : RosterSafety.Parse(ids);
        if (!await store.ReportAsync(host, region, version, online, capacity, turnP99).ConfigureAwait(false))
        {
            metrics.ReportsOtherRegion.Inc();
            refusals.Note(host);
            return new Reply(StatusCodes.Status403Forbidden, "host reports under another region's key");
        }
        chat.Reported(host);
        metrics.ReportsAccepted.Inc();
        if (listed is null) return Reply.Ok(RelayReport.Accepted);
        await presence.SeenAsync(host, listed).ConfigureAwait(false);
        return Reply.Ok(await roster.ReplyAsync(listed).ConfigureAwait(false));
    }

    private static async ValueTask<Reply> StatusAsync(RelayStore store, int latestVersion, Form form)
    {
        form.Text(FormFields.LocalId);
        form.Int(FormFields.Version);
        return Reply.Ok(await store.ListAsync(latestVersion).ConfigureAwait(false));
    }

    /// <summary>"host;instance;instances;*", or "*" alone when the region has no fresh relay (the game then joins its own
    /// host of the region).</summary>
    private static async ValueTask<Reply> SeatAsync(RelayStore store, Form form)
    {
        string localId = form.Text(FormFields.LocalId);
        form.Int(FormFields.Version);
        string region = form.Text(FormFields.Region);
        long friend = form.Has(FormFields.Friend) ? form.Int64(FormFields.Friend) : 0;
        string? avoid = form.OptionalText(FormFields.Avoid);
        Seat? seat = await store.SeatAsync(localId, region, friend, avoid).ConfigureAwait(false);
        if (seat is not { } given) return new Reply(StatusCodes.Status404NotFound, "unknown account");
        return Reply.Ok(given.Host.Length == 0 ? SeatReply.None : SeatReply.Of(given.Host, given.Instance, given.Instances));
    }

    /// <summary>A DNS name or an IP address: nothing that the status records would split at.</summary>
    public static bool IsHostName(string host) =>
        host.Length is > 0 and <= MaxHost &&
        host.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or '.' or '-' or '_' or ':');
}
