namespace Plaza.Server.Relay;

/// <summary>
/// The players that said hello lately, with the time of their last hello, bounded: a newcomer when the table is
/// full takes the place of the one whose hello is oldest if that one has gone quiet, else it is not remembered.
/// Kept in order of last hello, so a hello and a look cost O(1) however many ids come. Each entry keeps the loss
/// its last hello reported for its link, which the relay passes on to the players that talk to it. Used by one
/// thread.
/// </summary>
public sealed class SpeakerTable(int capacity, double life)
{
    private readonly Dictionary<long, LinkedListNode<(long Id, float Said, int Loss)>> byId = [];
    private readonly LinkedList<(long Id, float Said, int Loss)> bySaid = new();

    public int Count => byId.Count;

    public void Said(long id, float clock, int loss = Plaza.Protocol.Voice.LossReport.None)
    {
        if (byId.TryGetValue(id, out var node))
        {
            bySaid.Remove(node);
            node.Value = (id, clock, loss);
            bySaid.AddLast(node);
            return;
        }
        if (byId.Count >= capacity)
        {
            LinkedListNode<(long Id, float Said, int Loss)> oldest = bySaid.First!;
            if (clock - oldest.Value.Said < life) return;
            bySaid.Remove(oldest);
            byId.Remove(oldest.Value.Id);
            oldest.Value = (id, clock, loss);
            bySaid.AddLast(oldest);
            byId.Add(id, oldest);
            return;
        }
        byId.Add(id, bySaid.AddLast((id, clock, loss)));
    }

    /// <summary>Whether the player said hello within the last <c>life</c> seconds.</summary>
    public bool Speaks(long id, float clock) => id != 0 && byId.TryGetValue(id, out var node) && clock - node.Value.Said < life;

    /// <summary>The loss the player's last hello reported, while it speaks; else none.</summary>
    public int Loss(long id, float clock) =>
        id != 0 && byId.TryGetValue(id, out var node) && clock - node.Value.Said < life ? node.Value.Loss : Plaza.Protocol.Voice.LossReport.None;
}
