using System.Collections.Concurrent;
using Plaza.WebService.Hosting;
using Plaza.WebService.Relays;

namespace Plaza.WebService.Chat;

/// <summary>
/// The servers that have a chat: every relay host that has reported, and those named in "Service:ChatServers"
/// ("*" for any). Chat on any other name is neither stored nor read, so made-up names cannot fill the database.
/// A host once found reported stays known; a name found unknown is asked again after a few seconds, since its
/// relay may report meanwhile through another instance (through this one it is known at once).
/// </summary>
public sealed class ChatServers(RelayStore relays, ServiceSettings settings, TimeProvider clock)
{
    private const int MaxUnknownKept = 4096;
    private static readonly TimeSpan AskAgain = TimeSpan.FromSeconds(5);

    private readonly ConcurrentDictionary<string, bool> known = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> unknownSince = new(StringComparer.Ordinal);
    private readonly bool any = settings.ChatServers.Contains("*");

    /// <summary>A relay reported under this host: it has a chat from now on.</summary>
    public void Reported(string host)
    {
        known[host] = true;
        unknownSince.TryRemove(host, out _);
    }

    public async ValueTask<bool> HasChatAsync(string server)
    {
        if (any || settings.ChatServers.Contains(server) || known.ContainsKey(server)) return true;
        long now = clock.GetTimestamp();
        if (unknownSince.TryGetValue(server, out long since) && clock.GetElapsedTime(since, now) < AskAgain) return false;
        if (await relays.RegionOfAsync(server).ConfigureAwait(false) is not null)
        {
            Reported(server);
            return true;
        }
        if (unknownSince.Count >= MaxUnknownKept) unknownSince.Clear();
        unknownSince[server] = now;
        return false;
    }
}
