using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.WebService.Forms;
using Plaza.WebService.Hosting;
using Plaza.WebService.Metrics;

namespace Plaza.WebService.Relays;

/// <summary>
/// "/tarnel/sqlserver.php", the once-a-second report of a relay (refused with 403 without a known key), and
/// "/tarnel/infoservers.php", the list of the relays heard from lately, and "/tarnel/seat.php", the relay that a
/// player joins in a region of several instances.
/// </summary>
public static class RelayEndpoints
{
    public const string ReportPath = "/tarnel/sqlserver.php";
    public const string StatusPath = "/tarnel/infoservers.php";
    public const string SeatPath = "/tarnel/seat.php";

    private const int MaxHost = 253;

    public static IEndpointRouteBuilder MapRelays(this IEndpointRouteBuilder app)
    {
        RelayStore store = app.ServiceProvider.GetRequiredService<RelayStore>();
        ServiceSettings settings = app.ServiceProvider.GetRequiredService<ServiceSettings>();
        ServiceMetrics metrics = app.ServiceProvider.GetRequiredService<ServiceMetrics>();
        return app
            .MapForm(ReportPath, (_, form) => ReportAsync(store, settings.RelayKeys, metrics, form))
            .MapForm(StatusPath, (_, form) => StatusAsync(store, settings.LatestVersion, form))
            .MapForm(SeatPath, (_, form) => SeatAsync(store, form));
    }

    private static async ValueTask<Reply> ReportAsync(RelayStore store, RelayKeys keys, ServiceMetrics metrics, Form form)
    {
        string? key = form.OptionalText("key");
        string? region = key is null ? null : keys.RegionOf(key);
        if (region is null)
        {
            metrics.ReportsRefused.Inc();
            return new Reply(StatusCodes.Status403Forbidden, "unknown relay key");
        }

        int version = form.Int("version");
        int online = form.Int("useronline");
        string host = form.Text("host");
        if (!IsHostName(host)) throw new BadInputException("\"host\" is not a host name");
        // Relays of older builds send neither.
        int capacity = form.Has("capacity") ? form.Int("capacity") : RelayStore.DefaultCapacity;
        int turnP99 = form.Has("turnp99") ? form.Int("turnp99") : 0;
        if (capacity < 1 || turnP99 < 0) throw new BadInputException("\"capacity\" must be positive and \"turnp99\" not negative");
        await store.ReportAsync(host, region, version, online, capacity, turnP99).ConfigureAwait(false);
        metrics.ReportsAccepted.Inc();
        return Reply.Ok("ok");
    }

    private static async ValueTask<Reply> StatusAsync(RelayStore store, int latestVersion, Form form)
    {
        form.Text("localid");
        form.Int("version");
        return Reply.Ok(await store.ListAsync(latestVersion).ConfigureAwait(false));
    }

    /// <summary>"host;instance;instances;*", or "*" alone when the region has no fresh relay (the game then joins its own
    /// host of the region).</summary>
    private static async ValueTask<Reply> SeatAsync(RelayStore store, Form form)
    {
        string localId = form.Text("localid");
        form.Int("version");
        string region = form.Text("region");
        long friend = form.Has("friend") ? form.Int64("friend") : 0;
        string? avoid = form.OptionalText("avoid");
        Seat? seat = await store.SeatAsync(localId, region, friend, avoid).ConfigureAwait(false);
        if (seat is not { } given) return new Reply(StatusCodes.Status404NotFound, "unknown account");
        if (given.Host.Length == 0) return Reply.Ok("*");
        return Reply.Ok(string.Create(CultureInfo.InvariantCulture, $"{given.Host};{given.Instance};{given.Instances};*"));
    }

    /// <summary>A DNS name or an IP address: nothing that the status records would split at.</summary>
    private static bool IsHostName(string host) =>
        host.Length is > 0 and <= MaxHost &&
        host.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or '.' or '-' or '_' or ':');
}
