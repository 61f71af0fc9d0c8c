using Microsoft.Extensions.Hosting;

namespace Plaza.WebService.Hosting;

/// <summary>The lifetime of a service hosted inside another program: Ctrl+C and SIGTERM stay with that program.</summary>
public sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
