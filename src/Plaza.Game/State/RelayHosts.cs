using Microsoft.Extensions.Configuration;
using Plaza.Protocol.Regions;

namespace Plaza.Game.State;

/// <summary>The relay host name of each region, from the "Relays:NAME" settings.</summary>
public sealed class RelayHosts
{
    public const string DefaultHost = "127.0.0.1";

    private readonly Dictionary<string, string> hosts = new(StringComparer.OrdinalIgnoreCase);

    public RelayHosts(IConfiguration? config = null)
    {
        foreach (string name in RegionTable.RelayNames)
            hosts[name] = config?["Relays:" + name] is { Length: > 0 } h ? h : DefaultHost;
    }

    public string Paris => hosts["Paris"];

    /// <summary>The host of a region by its name ("Paris", "Asia", …).</summary>
    public string this[string name] => hosts.TryGetValue(name, out string? h) ? h : DefaultHost;
}
