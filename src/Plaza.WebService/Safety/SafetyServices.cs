/*
 * Registers the player-safety services as singletons, so that the endpoints, RosterSafety and the
 * background refresh share one Sanctions and one BlockStore; the settings are read once, during
 * registration.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Plaza.WebService.Safety;

public static class SafetyServices
{
    public static IServiceCollection AddSafety(this IServiceCollection services, IConfiguration config)
    {
        services.AddSingleton(SafetySettings.From(config));
        services.AddSingleton<Sanctions>();
        services.AddSingleton<BlockStore>();
        services.AddSingleton<ReportStore>();
        services.AddSingleton<RosterSafety>();
        services.AddHostedService<SafetyRefresh>();
        return services;
    }
}
