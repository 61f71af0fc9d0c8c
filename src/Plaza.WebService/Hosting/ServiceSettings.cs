using System.Net;
using Microsoft.Extensions.Configuration;
using Plaza.WebService.Accounts;
using Plaza.WebService.Relays;

namespace Plaza.WebService.Hosting;

/// <summary>The "Service" settings, read once at start.</summary>
public sealed class ServiceSettings
{
    /// <summary>Coins of a new account.</summary>
    public required int StartCoins { get; init; }

    /// <summary>The newest game version, shown in every server status record.</summary>
    public required int LatestVersion { get; init; }

    /// <summary>Least time between two credits of a coin taken in the world, per account; 0 for no limit.</summary>
    public required TimeSpan CoinCreditInterval { get; init; }

    /// <summary>Least time between two rewarded-video credits, per account; 0 for no limit.</summary>
    public required TimeSpan VideoCreditInterval { get; init; }

    /// <summary>Requests per second that one client address may keep up; 0 turns the limiter off.</summary>
    public required int RequestsPerSecond { get; init; }

    /// <summary>Requests that one client address may send at once before the rate applies.</summary>
    public required int RequestBurst { get; init; }

    public required RelayKeys RelayKeys { get; init; }

    /// <summary>A relay is listed and seats players while its last report is at most this old; relays report every second.</summary>
    public required TimeSpan RelayFresh { get; init; }

    /// <summary>The share of a relay's capacity that seating fills before it opens the next instance of the region.</summary>
    public required double RelaySoftCap { get; init; }

    /// <summary>Chat lines kept per server; older ones are removed as new ones come.</summary>
    public required int ChatKeep { get; init; }

    /// <summary>Addresses besides loopback that may read "/metrics".</summary>
    public required IReadOnlyList<IPNetwork> MetricsAllow { get; init; }

    /// <summary>Proxies whose X-Forwarded-For is trusted for the client's address; empty ignores the header.</summary>
    public required IReadOnlyList<IPNetwork> KnownProxies { get; init; }

    /// <summary>Accounts that one client address (an IPv6 client by its /64) may create per UTC day; 0 for no limit.</summary>
    public required int NewAccountsPerDay { get; init; }

    /// <summary>Coins that one account may earn by credits per UTC day; 0 for no limit.</summary>
    public required int EarnedCoinsPerDay { get; init; }

    /// <summary>
    /// Servers that take chat besides the relay hosts that have reported; "*" lets every server name take chat
    /// (for tests and private set-ups).
    /// </summary>
    public required IReadOnlySet<string> ChatServers { get; init; }

    /// <summary>What purchases may buy and profiles may show.</summary>
    public required Wardrobe Wardrobe { get; init; }

    /// <summary>
    /// "Service:TicketSeconds": a ticket travels in clear UDP, so a short life bounds a replay; the game renews its
    /// ticket in the background well before it expires.
    /// </summary>
    public const int DefaultTicketSeconds = 600;

    /// <summary>How long a relay ticket stays valid.</summary>
    public required TimeSpan TicketLifetime { get; init; }

    public static ServiceSettings From(IConfiguration config)
    {
        ExampleSecrets.Refuse(config);
        IConfigurationSection service = config.GetSection("Service");
        int requestsPerSecond = NotNegative(service, "RequestsPerSecond", 100);
        return new ServiceSettings
        {
            StartCoins = NotNegative(service, "StartCoins", 0),
            LatestVersion = service.GetValue("LatestVersion", 20210223),
            CoinCreditInterval = TimeSpan.FromSeconds(NotNegative(service, "CoinCreditSeconds", 5)),
            VideoCreditInterval = TimeSpan.FromSeconds(NotNegative(service, "VideoCreditSeconds", 30)),
            RequestsPerSecond = requestsPerSecond,
            RequestBurst = Math.Max(requestsPerSecond, NotNegative(service, "RequestBurst", 2 * requestsPerSecond)),
            RelayKeys = RelayKeys.From(service.GetSection("RelayKeys")),
            RelayFresh = TimeSpan.FromSeconds(Math.Max(1, NotNegative(service, "RelayFresh", 10))),
            RelaySoftCap = Share(service, "RelaySoftCap", 0.8),
            ChatKeep = Math.Max(1, NotNegative(service, "ChatKeep", 1000)),
            MetricsAllow = Addresses(service, "MetricsAllow"),
            KnownProxies = Addresses(service, "KnownProxies"),
            NewAccountsPerDay = NotNegative(service, "NewAccountsPerDay", 50),
            EarnedCoinsPerDay = NotNegative(service, "EarnedCoinsPerDay", 1000),
            ChatServers = Names(service, "ChatServers"),
            Wardrobe = Wardrobe.From(service.GetSection("Wardrobe")),
            TicketLifetime = TimeSpan.FromSeconds(Math.Max(60, NotNegative(service, "TicketSeconds", DefaultTicketSeconds))),
        };
    }

    /// <summary>
    /// Addresses or networks ("10.0.0.5", "10.1.0.0/16", "2001:db8::/48"), as one value split at commas and
    /// spaces or as a list ("Key:0", "Key:1", ...).
    /// </summary>
    public static IReadOnlyList<IPNetwork> Addresses(IConfigurationSection section, string key)
    {
        IConfigurationSection setting = section.GetSection(key);
        IEnumerable<string> values = setting.Value is { } one ? [one] : setting.GetChildren().Select(c => c.Value ?? "");
        var networks = new List<IPNetwork>();
        foreach (string value in values)
        {
            foreach (string item in value.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries))
            {
                if (IPNetwork.TryParse(item, out IPNetwork network)) networks.Add(network);
                else if (IPAddress.TryParse(item, out IPAddress? address)) networks.Add(new IPNetwork(address, address.GetAddressBytes().Length * 8));
                else throw new InvalidOperationException($"Service:{key}: \"{item}\" is not an address or a network.");
            }
        }
        return networks;
    }

    private static HashSet<string> Names(IConfigurationSection section, string key)
    {
        IConfigurationSection setting = section.GetSection(key);
        IEnumerable<string> values = setting.Value is { } one ? [one] : setting.GetChildren().Select(c => c.Value ?? "");
        return values.SelectMany(v => v.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries)).ToHashSet(StringComparer.Ordinal);
    }

    private static double Share(IConfigurationSection section, string key, double fallback)
    {
        double value = section.GetValue(key, fallback);
        return value is > 0 and <= 1 ? value : throw new InvalidOperationException($"Service:{key} must be a share above 0 and at most 1 (0.8 is 80%).");
    }

    public static int NotNegative(IConfigurationSection section, string key, int fallback)
    {
        int value = section.GetValue(key, fallback);
        return value >= 0 ? value : throw new InvalidOperationException($"Service:{key} must not be negative.");
    }
}
