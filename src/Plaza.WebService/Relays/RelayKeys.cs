using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Configuration;
using Plaza.Protocol.Tickets;

namespace Plaza.WebService.Relays;

/// <summary>
/// The keys that relays put in their reports, one per region: "Service:RelayKeys:Paris=…". A report is tied to its
/// region by its key; the region's name is field 0 of the relay's server status record.
/// </summary>
public sealed class RelayKeys
{
    private readonly (string Region, byte[] Key)[] keys;

    private RelayKeys((string Region, byte[] Key)[] keys) => this.keys = keys;

    public int Count => keys.Length;

    /// <summary>
    /// Reads the keys; a key that <see cref="RelayKeyRule"/> refuses stops the start, naming its setting, since
    /// anyone who read it could register a relay of their own or sign tickets.
    /// </summary>
    public static RelayKeys From(IConfigurationSection section)
    {
        var keys = new List<(string, byte[])>();
        foreach (IConfigurationSection child in section.GetChildren())
        {
            if (string.IsNullOrEmpty(child.Value)) continue;
            if (RelayKeyRule.Problem(child.Value) is { } problem)
                throw new InvalidOperationException($"{section.Path}:{child.Key} cannot be used: {problem}.");
            keys.Add((child.Key, Encoding.UTF8.GetBytes(child.Value)));
        }
        return new([.. keys]);
    }

    /// <summary>The key of a region, or null when none is set.</summary>
    public byte[]? KeyOf(string region)
    {
        foreach ((string name, byte[] key) in keys)
        {
            if (string.Equals(name, region, StringComparison.OrdinalIgnoreCase)) return key;
        }
        return null;
    }

    /// <summary>The region whose key this is, or null. Every key is compared in full, in constant time.</summary>
    public string? RegionOf(string key)
    {
        byte[] given = Encoding.UTF8.GetBytes(key);
        string? region = null;
        foreach ((string name, byte[] expected) in keys)
        {
            if (CryptographicOperations.FixedTimeEquals(given, expected)) region ??= name;
        }
        return region;
    }
}
