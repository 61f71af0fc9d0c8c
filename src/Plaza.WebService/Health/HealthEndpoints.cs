using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Plaza.WebService.Forms;

namespace Plaza.WebService.Health;

/// <summary>"/health": 200 while the service runs; it touches no database, so it also shows the framework's ceiling.</summary>
public static class HealthEndpoints
{
    public const string Path = "/health";

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, static context => Reply.Ok("ok").WriteAsync(context.Response));
        return app;
    }
}
