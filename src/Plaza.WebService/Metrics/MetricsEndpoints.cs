using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.WebService.Forms;
using Plaza.WebService.Hosting;
using Prometheus;

namespace Plaza.WebService.Metrics;

/// <summary>
/// "GET /metrics" in the Prometheus text format, for loopback and the addresses of "Service:MetricsAllow"; others
/// get 403. Behind known proxies the client's own address decides, so a proxy on the same machine opens nothing;
/// without any, a request that carries X-Forwarded-For is refused, since it came through a proxy nobody named.
/// </summary>
public static class MetricsEndpoints
{
    public const string Path = "/metrics";

    public static IEndpointRouteBuilder MapServiceMetrics(this IEndpointRouteBuilder app)
    {
        ServiceMetrics metrics = app.ServiceProvider.GetRequiredService<ServiceMetrics>();
        ServiceSettings settings = app.ServiceProvider.GetRequiredService<ServiceSettings>();
        IReadOnlyList<System.Net.IPNetwork> allowed = settings.MetricsAllow;
        bool proxied = settings.KnownProxies.Count > 0;
        app.MapGet(Path, context => ServeAsync(context, metrics.Registry, allowed, proxied));
        return app;
    }

    private static async Task ServeAsync(HttpContext context, CollectorRegistry registry, IReadOnlyList<System.Net.IPNetwork> allowed,
        bool proxied)
    {
        // Without known proxies a forwarded request comes through some proxy on an allowed address (often loopback)
        // on behalf of a client that nobody checked.
        bool forwardedUnchecked = !proxied && context.Request.Headers.ContainsKey("X-Forwarded-For");
        if (forwardedUnchecked || !IsAllowed(context.Connection.RemoteIpAddress, allowed))
        {
            await new Reply(StatusCodes.Status403Forbidden, "metrics are served to allowed addresses only").WriteAsync(context.Response).ConfigureAwait(false);
            return;
        }
        // Written whole with its length rather than chunked: a few kilobytes, read every few seconds.
        using var text = new MemoryStream(16 * 1024);
        await registry.CollectAndExportAsTextAsync(text, context.RequestAborted).ConfigureAwait(false);
        context.Response.ContentType = PrometheusConstants.TextContentTypeWithVersionAndEncoding;
        context.Response.ContentLength = text.Length;
        await context.Response.Body.WriteAsync(text.GetBuffer().AsMemory(0, (int)text.Length), context.RequestAborted).ConfigureAwait(false);
    }

    public static bool IsAllowed(IPAddress? address, IReadOnlyList<System.Net.IPNetwork> allowed)
    {
        if (address is null) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return true;
        foreach (System.Net.IPNetwork network in allowed)
        {
            if (network.Contains(address)) return true;
        }
        return false;
    }
}
