using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.WebService.Forms;

namespace Plaza.WebService.Health;

/// <summary>
/// "/health": 200 while the service runs; it touches no database, so it also shows the framework's ceiling.
/// "/health/ready": 200 while the database takes changes, 503 while writes fail (a full disk, a read-only file),
/// so that a load balancer sends the game elsewhere.
/// </summary>
public static class HealthEndpoints
{
    public const string Path = "/health";
    public const string ReadyPath = "/health/ready";

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        WriteProbe probe = app.ServiceProvider.GetRequiredService<WriteProbe>();
        app.MapGet(Path, static context => Reply.Ok("ok").WriteAsync(context.Response));
        app.MapGet(ReadyPath, async context =>
        {
            Reply reply = await probe.IsWritableAsync().ConfigureAwait(false)
                ? Reply.Ok("ready")
                : new Reply(StatusCodes.Status503ServiceUnavailable, "the database takes no changes");
            await reply.WriteAsync(context.Response).ConfigureAwait(false);
        });
        return app;
    }
}
