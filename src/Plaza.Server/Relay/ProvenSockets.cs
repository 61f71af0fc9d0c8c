using System.Net;

namespace Plaza.Server.Relay;

/// <summary>
/// The voice socket (address and port) that each id proved with its movement token, for as long as that id's
/// movement entry lives (its generation in <see cref="PlayerAddresses"/>). Ids whose entry went are forgotten a
/// step at a time as new ones prove, so the table stays about the size of the roster. Used by the voice thread.
/// </summary>
public sealed class ProvenSockets(PlayerAddresses players)
{
    private readonly Dictionary<long, Socket> byId = [];
    private readonly Queue<long> order = new();

    private sealed class Socket
    {
        internal int generation;
        internal SocketAddress? address;
    }

    /// <summary>Takes <paramref name="from"/> as the proven voice socket of the id's entry of that generation.</summary>
    public void Take(long id, int generation, SocketAddress from)
    {
        if (!byId.TryGetValue(id, out Socket? socket))
        {
            ForgetOneGone();
            socket = new Socket();
            byId.Add(id, socket);
            order.Enqueue(id);
        }
        socket.generation = generation;
        if (socket.address is null || socket.address.Size != from.Size) socket.address = new SocketAddress(from.Family, from.Size);
        from.Buffer.Span[..from.Size].CopyTo(socket.address.Buffer.Span);
    }

    /// <summary>
    /// Whether <paramref name="from"/> is the proven socket of the id's live entry; <paramref name="hasProven"/>
    /// tells whether that entry has one at all.
    /// </summary>
    public bool Holds(long id, int generation, SocketAddress from, out bool hasProven)
    {
        hasProven = byId.TryGetValue(id, out Socket? socket) && socket.generation == generation;
        return hasProven && socket!.address!.Equals(from);
    }

    // A look at the id proven longest ago: dropped when its entry changed since, else moved to the back.
    private void ForgetOneGone()
    {
        if (order.Count == 0) return;
        long id = order.Dequeue();
        if (players.Generation(id) != byId[id].generation) byId.Remove(id);
        else order.Enqueue(id);
    }
}
