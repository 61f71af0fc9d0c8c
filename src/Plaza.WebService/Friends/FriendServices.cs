/*
 * Registers the friend limits, read from the configuration once when AddFriends runs, and
 * FriendStore and Presence as singletons shared by all requests.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Plaza.WebService.Friends;

public static class FriendServices
{
    public static IServiceCollection AddFriends(this IServiceCollection services, IConfiguration config)
    {
        services.AddSingleton(FriendLimits.From(config));
        services.AddSingleton<FriendStore>();
        services.AddSingleton<Presence>();
        return services;
    }
}
