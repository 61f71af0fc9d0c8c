using Call = Plaza.Server.Relay.ServerChat.Call;

namespace Plaza.Server.Relay;

/// <summary>
/// The voice relay's store: calls in arrival order, oldest first, and the same calls by recipient and, within a
/// recipient, by sender. A recipient's room is shared fairly among its senders: when it is full, a new piece pushes
/// out a piece of the sender that holds the most, so however many senders flood a listener, each one that talks
/// keeps its share. Storing, handing out and expiring a piece cost O(1) whatever the store holds. Used by the voice
/// relay thread alone; calls and their books are pooled, so a turn allocates nothing once warm.
/// </summary>
public sealed class VoiceStore
{
    private readonly int perRecipient;
    private readonly int total;
    private readonly LinkedList<Call> arrival = new();
    private readonly Dictionary<long, Box> byRecipient = [];
    private readonly Dictionary<(long Recipient, long Sender), SenderShare> shares = [];
    private readonly Stack<Call> spareCalls = new();
    private readonly Stack<Box> spareBoxes = new();
    private readonly Stack<SenderShare> spareShares = new();

    /// <param name="perRecipient">Pieces waiting for one recipient (at least 1).</param>
    /// <param name="total">Pieces waiting in all (at least 1); past it the oldest goes.</param>
    public VoiceStore(int perRecipient, int total)
    {
        this.perRecipient = Math.Max(1, perRecipient);
        this.total = Math.Max(1, total);
    }

    public int Count => arrival.Count;

    /// <summary>One sender's pieces for one recipient, oldest first, on its recipient's list of shares of the same size.</summary>
    public sealed class SenderShare
    {
        internal long sender;
        internal Box? box;
        internal int count;
        internal Call? oldest, newest;
        internal SenderShare? below, above;
    }

    /// <summary>A recipient's pieces, oldest first, and its senders' shares by how many pieces they hold.</summary>
    public sealed class Box
    {
        internal Box(int perRecipient) => bySize = new SenderShare?[perRecipient + 1];

        internal long recipient;
        internal int count;
        internal Call? oldest, newest;
        internal readonly SenderShare?[] bySize;
        internal int largest;
    }

    /// <summary>The oldest piece waiting for <paramref name="recipient"/>, or null.</summary>
    public Call? Oldest(long recipient) => byRecipient.TryGetValue(recipient, out Box? box) ? box.oldest : null;

    /// <summary>Keeps a copy of the datagram from <paramref name="sender"/> for <paramref name="recipient"/>, within the bounds.</summary>
    public void Store(long sender, long recipient, ReadOnlySpan<byte> datagram, float clock)
    {
        byRecipient.TryGetValue(recipient, out Box? box);
        shares.TryGetValue((recipient, sender), out SenderShare? share);
        if (box is not null && box.count >= perRecipient)
        {
            int held = share?.count ?? 0;
            // The sender holding the most gives up its oldest, unless the newcomer would then hold as many.
            if (box.largest > held + 1) Remove(box.bySize[box.largest]!.oldest!);
            else if (share is not null) Remove(share.oldest!);
            else return;
            // A removal may have emptied the newcomer's share or the box.
            if (share is { count: 0 }) share = null;
            if (box.count == 0) box = null;
        }
        else if (arrival.Count >= total)
        {
            Remove(arrival.First!.Value);
            if (share is { count: 0 }) share = null;
            if (box is { count: 0 }) box = null;
        }
        if (box is null)
        {
            box = spareBoxes.Count > 0 ? spareBoxes.Pop() : new Box(perRecipient);
            box.recipient = recipient;
            byRecipient.Add(recipient, box);
        }
        if (share is null)
        {
            share = spareShares.Count > 0 ? spareShares.Pop() : new SenderShare();
            share.sender = sender;
            share.box = box;
            shares.Add((recipient, sender), share);
        }

        Call call = spareCalls.Count > 0 ? spareCalls.Pop() : new Call();
        call.id2 = recipient;
        datagram.CopyTo(call.data);
        call.length = datagram.Length;
        call.lastUpdate = clock;
        call.share = share;
        arrival.AddLast(call.node);
        call.recipientOlder = box.newest;
        if (box.newest is not null) box.newest.recipientNewer = call;
        else box.oldest = call;
        box.newest = call;
        box.count++;
        call.senderOlder = share.newest;
        if (share.newest is not null) share.newest.senderNewer = call;
        else share.oldest = call;
        share.newest = call;
        Resize(box, share, share.count + 1);
    }

    /// <summary>Removes a piece from the store (handed out, pushed out or expired).</summary>
    public void Remove(Call call)
    {
        SenderShare share = call.share!;
        Box box = share.box!;
        arrival.Remove(call.node);
        if (call.recipientOlder is not null) call.recipientOlder.recipientNewer = call.recipientNewer;
        else box.oldest = call.recipientNewer;
        if (call.recipientNewer is not null) call.recipientNewer.recipientOlder = call.recipientOlder;
        else box.newest = call.recipientOlder;
        if (call.senderOlder is not null) call.senderOlder.senderNewer = call.senderNewer;
        else share.oldest = call.senderNewer;
        if (call.senderNewer is not null) call.senderNewer.senderOlder = call.senderOlder;
        else share.newest = call.senderOlder;
        call.recipientOlder = call.recipientNewer = call.senderOlder = call.senderNewer = null;
        call.share = null;
        spareCalls.Push(call);
        box.count--;
        Resize(box, share, share.count - 1);
        if (share.count == 0)
        {
            shares.Remove((box.recipient, share.sender));
            share.box = null;
            spareShares.Push(share);
        }
        if (box.count == 0)
        {
            byRecipient.Remove(box.recipient);
            spareBoxes.Push(box);
        }
    }

    /// <summary>Removes every piece stored before <paramref name="clock"/> minus <paramref name="life"/>: the oldest ones.</summary>
    public void Expire(float clock, float life)
    {
        while (arrival.First is { } oldest && oldest.Value.lastUpdate + life < clock) Remove(oldest.Value);
    }

    // Moves a share to the list of its new size; the largest size moves by one step at most.
    private static void Resize(Box box, SenderShare share, int size)
    {
        if (share.count > 0)
        {
            if (share.below is not null) share.below.above = share.above;
            if (share.above is not null) share.above.below = share.below;
            else box.bySize[share.count] = share.below;
            share.below = share.above = null;
        }
        share.count = size;
        if (size > 0)
        {
            SenderShare? head = box.bySize[size];
            share.below = head;
            if (head is not null) head.above = share;
            box.bySize[size] = share;
        }
        if (size > box.largest) box.largest = size;
        while (box.largest > 0 && box.bySize[box.largest] is null) box.largest--;
    }
}
