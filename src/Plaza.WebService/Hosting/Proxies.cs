using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;

namespace Plaza.WebService.Hosting;

/// <summary>
/// Behind the proxies of "Service:KnownProxies", the client's address is taken from X-Forwarded-For, so that the
/// rate limiter, the metrics check and the logs see the client rather than the proxy, and the scheme from
/// X-Forwarded-Proto, so that a request that reached the proxy over HTTPS counts as HTTPS (the console's cookie is
/// Secure then). A hop is believed only while it comes from a known proxy; without any, both headers are ignored.
/// </summary>
public static class Proxies
{
    public static void Use(WebApplication app, ServiceSettings settings)
    {
        if (settings.KnownProxies.Count == 0) return;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Walk back through every known proxy in the chain; the first other address is the client.
            ForwardLimit = null,
        };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (System.Net.IPNetwork network in settings.KnownProxies) options.KnownIPNetworks.Add(network);
        app.UseForwardedHeaders(options);
    }
}
