using Microsoft.Extensions.Configuration;
using Plaza.WebService.Hosting;

namespace Plaza.WebService.Safety;

/// <summary>The player-safety settings of the "Service" section.</summary>
public sealed class SafetySettings
{
    /// <summary>Most players that one account may block.</summary>
    public required int BlockListMax { get; init; }

    /// <summary>Most reports that one account may send in an hour.</summary>
    public required int ReportsPerHour { get; init; }

    public static SafetySettings From(IConfiguration config)
    {
        IConfigurationSection service = config.GetSection("Service");
        return new SafetySettings
        {
            BlockListMax = ServiceSettings.NotNegative(service, "BlockListMax", 200),
            ReportsPerHour = ServiceSettings.NotNegative(service, "ReportsPerHour", 10),
        };
    }
}
