using System.Collections.Concurrent;
using System.Net;

namespace Plaza.Server.Relay;

/// <summary>
/// Which address plays which id on the movement relay, for the voice relay: written by the movement relay's
/// thread as entries come, change hands and go, read by the voice relay's thread. An address is taken without its
/// port, since a player's voice link has a port of its own.
/// </summary>
public sealed class PlayerAddresses
{
    private readonly ConcurrentDictionary<long, (ulong High, ulong Low)> playing = new();

    public int Count => playing.Count;

    public void Set(long id, SocketAddress address) => playing[id] = ReplyBudget.Key(address);

    public void Remove(long id) => playing.TryRemove(id, out _);

    /// <summary>
    /// Whether <paramref name="address"/> may speak and listen for <paramref name="id"/>: the address that plays it,
    /// or any address while nobody plays it.
    /// </summary>
    public bool MayUse(long id, SocketAddress address) => !playing.TryGetValue(id, out var owner) || owner == ReplyBudget.Key(address);
}
