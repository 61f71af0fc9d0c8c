using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Plaza.WebService.Safety;

/// <summary>Reads the bans in force and the new blocks once a second, so that changes made by other instances show.</summary>
public sealed class SafetyRefresh(Sanctions sanctions, BlockStore blocks, TimeProvider clock, ILogger<SafetyRefresh> log) : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, clock);
        do
        {
            try
            {
                await sanctions.RefreshAsync().ConfigureAwait(false);
                await blocks.RefreshAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Reading bans and blocks failed; trying again in a second");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }
}
