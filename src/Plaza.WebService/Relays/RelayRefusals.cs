using System.Collections.Concurrent;

namespace Plaza.WebService.Relays;

/// <summary>
/// Reports refused for their key, by the host that they name, since this instance started: a relay with a
/// missing or wrong key shows up on the console's Regions page. The host is only what the report says.
/// </summary>
public sealed class RelayRefusals(TimeProvider clock)
{
    private const int MaxHosts = 256;

    private readonly ConcurrentDictionary<string, (long Count, long Last)> hosts = new(StringComparer.Ordinal);

    public void Note(string? host)
    {
        if (host is null || !RelayEndpoints.IsHostName(host)) host = "(no host name)";
        if (hosts.Count >= MaxHosts && !hosts.ContainsKey(host)) return;
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        hosts.AddOrUpdate(host, (1, now), (_, was) => (was.Count + 1, now));
    }

    /// <summary>Host, count and last time (Unix milliseconds), the latest first.</summary>
    public List<(string Host, long Count, long Last)> List() =>
        [.. hosts.Select(h => (h.Key, h.Value.Count, h.Value.Last)).OrderByDescending(h => h.Last)];
}
