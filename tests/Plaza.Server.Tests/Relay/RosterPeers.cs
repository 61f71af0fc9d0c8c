using Plaza.Game.Tests.Relay;

namespace Plaza.Server.Tests.Relay;

/// <summary>
/// Puts ids on a relay's movement roster from the addresses their voice will come from, since the voice relay
/// serves only ids on that roster: one movement peer per address, each record answered before the call returns.
/// </summary>
internal sealed class RosterPeers(RelayRig rig) : IDisposable
{
    private readonly Dictionary<string, Peer> peers = [];
    private int seq;

    public static string Record(long id, int seq, string ticket = "") => id + ";0;0;0;0;0;0;0;" + seq + ";**" + ticket;

    /// <summary>Sends a record for each id from <paramref name="address"/> and waits for its reply.</summary>
    public void Join(string address, params long[] ids)
    {
        if (!peers.TryGetValue(address, out Peer? peer)) peers[address] = peer = new Peer(rig.MovementPort, address);
        foreach (long id in ids) Assert.NotNull(peer.Exchange(Record(id, seq++)));
    }

    public void Join(params long[] ids) => Join("127.0.0.1", ids);

    public void Dispose()
    {
        foreach (Peer peer in peers.Values) peer.Dispose();
    }
}
