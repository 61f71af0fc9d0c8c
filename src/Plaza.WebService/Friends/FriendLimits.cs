using Microsoft.Extensions.Configuration;
using Plaza.WebService.Hosting;

namespace Plaza.WebService.Friends;

/// <summary>The friend settings of the "Service" section.</summary>
public sealed class FriendLimits
{
    /// <summary>How long a declined asker waits before asking the same player again.</summary>
    public static readonly TimeSpan AskAgainAfter = TimeSpan.FromDays(1);

    /// <summary>Most friends of one account; its own unanswered requests count too.</summary>
    public required int FriendsMax { get; init; }

    /// <summary>Most friend requests that one account may send in an hour.</summary>
    public required int RequestsPerHour { get; init; }

    public static FriendLimits From(IConfiguration config)
    {
        IConfigurationSection service = config.GetSection("Service");
        return new FriendLimits
        {
            FriendsMax = ServiceSettings.NotNegative(service, "FriendsMax", 200),
            RequestsPerHour = ServiceSettings.NotNegative(service, "FriendRequestsPerHour", 20),
        };
    }
}
