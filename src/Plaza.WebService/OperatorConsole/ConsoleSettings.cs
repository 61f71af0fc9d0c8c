using System.Net;
using Microsoft.Extensions.Configuration;
using Plaza.WebService.Hosting;

namespace Plaza.WebService.OperatorConsole;

/// <summary>The console's settings of the "Service" section.</summary>
public sealed class ConsoleSettings
{
    /// <summary>Whether "/console" is served at all ("Service:Console=true").</summary>
    public required bool Enabled { get; init; }

    /// <summary>Addresses besides loopback that may reach the console.</summary>
    public required IReadOnlyList<IPNetwork> Allow { get; init; }

    /// <summary>A session ends after this long without a request.</summary>
    public required TimeSpan Session { get; init; }

    public static ConsoleSettings From(IConfiguration config)
    {
        IConfigurationSection service = config.GetSection("Service");
        return new ConsoleSettings
        {
            Enabled = service.GetValue("Console", false),
            Allow = ServiceSettings.Addresses(service, "ConsoleAllow"),
            Session = TimeSpan.FromMinutes(Math.Max(1, ServiceSettings.NotNegative(service, "ConsoleSessionMinutes", 30))),
        };
    }
}
