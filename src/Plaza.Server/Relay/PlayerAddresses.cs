using System.Collections.Concurrent;
using System.Net;

namespace Plaza.Server.Relay;

/// <summary>
/// Which address plays which id on the movement relay, for the voice relay: written by the movement relay's
/// thread as entries come, change hands and go, and as their address tokens (see <see cref="AddressProof"/>)
/// change; read by the voice relay's thread. An address is taken without its port, since a player's voice link
/// has a port of its own; the token lets a voice socket prove that it belongs to the movement socket's player.
/// </summary>
public sealed class PlayerAddresses
{
    private readonly ConcurrentDictionary<long, Playing> playing = new();
    private int generations;

    /// <summary>One id's movement entry as the voice relay sees it; a new entry or owner makes a new generation.</summary>
    private sealed record Playing((ulong High, ulong Low) Address, int Generation, byte[]? Token, byte[]? Previous);

    public int Count => playing.Count;

    public void Set(long id, SocketAddress address) =>
        playing[id] = new Playing(ReplyBudget.Key(address), Interlocked.Increment(ref generations), null, null);

    /// <summary>The entry's current address token and the one before (empty: none), copied.</summary>
    public void SetTokens(long id, ReadOnlySpan<byte> token, ReadOnlySpan<byte> previous)
    {
        if (!playing.TryGetValue(id, out Playing? now)) return;
        playing[id] = now with { Token = token.ToArray(), Previous = previous.IsEmpty ? null : previous.ToArray() };
    }

    public void Remove(long id) => playing.TryRemove(id, out _);

    /// <summary>The generation of the id's movement entry, or 0 when the id is not on the roster.</summary>
    public int Generation(long id) => playing.TryGetValue(id, out Playing? p) ? p.Generation : 0;

    /// <summary>Whether <paramref name="address"/> is the address (any port) that plays <paramref name="id"/>.</summary>
    public bool MayUse(long id, SocketAddress address) => playing.TryGetValue(id, out Playing? p) && p.Address == ReplyBudget.Key(address);

    /// <summary>
    /// Whether <paramref name="token"/> is the current or the previous address token of the id's movement entry;
    /// gives that entry's generation.
    /// </summary>
    public bool Proves(long id, ReadOnlySpan<byte> token, out int generation)
    {
        generation = 0;
        if (token.IsEmpty || !playing.TryGetValue(id, out Playing? p) || p.Token is null) return false;
        generation = p.Generation;
        return token.SequenceEqual(p.Token) || (p.Previous is not null && token.SequenceEqual(p.Previous));
    }
}
