using Microsoft.Extensions.Configuration;

namespace Plaza.Game.State;

/// <summary>The relay host name of each region, from the "Relays:NAME" settings.</summary>
public sealed class RelayHosts
{
    public const string DefaultHost = "127.0.0.1";

    public static readonly string[] Names = ["Paris", "Africa", "Asia", "Brazil", "Chicago", "Russia", "Australia", "China", "USA"];

    private readonly Dictionary<string, string> hosts = new(StringComparer.OrdinalIgnoreCase);

    public RelayHosts(IConfiguration? config = null)
    {
        foreach (string name in Names)
            hosts[name] = config?["Relays:" + name] is { Length: > 0 } h ? h : DefaultHost;
    }

    public string Paris => hosts["Paris"];

    /// <summary>The host of a region by its name ("Paris", "Asia", …).</summary>
    public string this[string name] => hosts.TryGetValue(name, out string? h) ? h : DefaultHost;
}
