/*
 * Registers a global limiter that chooses a partition for each request from its path and remote
 * address. Add only sets this up; the rate limiting middleware applies it, and must run after
 * forwarded headers are resolved, or clients behind one proxy would share a bucket.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Plaza.WebService.Health;

namespace Plaza.WebService.Hosting;

/// <summary>
/// A token bucket per client (see <see cref="ClientPrefix"/>): "Service:RequestBurst" requests at once, refilled at
/// "Service:RequestsPerSecond". Health checks are not counted. Refused requests get 429.
/// </summary>
public static class ClientRateLimit
{
    /// <summary>
    /// Needs RequestsPerSecond above 0, since a token bucket rejects a zero refill.
    /// </summary>
    public static void Add(IServiceCollection services, ServiceSettings settings)
    {
        // With the default settings of 100 and 200, an idle client may send 200 requests at once,
        // then 100 a second.
        var bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = settings.RequestBurst,
            TokensPerPeriod = settings.RequestsPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
                return new ValueTask(context.HttpContext.Response.WriteAsync("too many requests"));
            };
            // Matching by segments also covers "/health/ready", but not "/healthy".
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, ClientPrefix>(context =>
                context.Request.Path.StartsWithSegments(HealthEndpoints.Path)
                    ? RateLimitPartition.GetNoLimiter(default(ClientPrefix))
                    : RateLimitPartition.GetTokenBucketLimiter(ClientPrefix.Of(context.Connection.RemoteIpAddress), _ => bucket));
        });
    }
}
