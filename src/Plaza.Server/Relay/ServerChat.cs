using System.Net;
using Plaza.Engine.Core;
using Plaza.Protocol.Voice;
using Plaza.Server.Net;
using Plaza.Server.Safety;

namespace Plaza.Server.Relay;

/// <summary>
/// The voice relay of a region: a thread that stores each voice datagram for its recipient for a second and
/// answers every datagram with the oldest one waiting for its sender, or with the empty reply.
/// </summary>
public sealed partial class ServerChat : Component
{
    private const float Expiry = 1.0f;
    private const int BatchSlots = 64;

    /// <summary>Players remembered as speaking compact; a table this full holds a city many times over.</summary>
    private const int MaxSpeakers = 65536;

    // The store in arrival order, oldest first, and the same calls queued by recipient, so that finding,
    // bounding and expiring cost the same with four datagrams waiting or four thousand.
    private readonly LinkedList<Call> listCall = new();
    private readonly Dictionary<long, Queue<Call>> byRecipient = [];
    private readonly byte[] empty = [VoiceDatagram.Empty];
    private readonly RelayThread _tSend = new(nameof(ServerChat));
    private float relayClock;

    // Owned by the relay thread. Stored datagrams live in pooled calls, so a turn allocates nothing.
    private readonly byte[] received = new byte[VoiceDatagram.Length + 1];
    private readonly byte[] reply = new byte[VoiceDatagram.Length];
    private readonly Stack<Call> spare = new();
    private readonly Stack<Queue<Call>> spareQueues = new();
    private readonly Dictionary<long, float> speakers = [];

    /// <summary>The loss each remembered speaker's last hello reported for its link, passed on to its talkers.</summary>
    private readonly Dictionary<long, int> lossReports = [];
    private ReplyBudget? budget;
    private int stored;
    private SafetyRules turnRules = SafetyRules.None;

    /// <summary>The relay's settings, set by the scene before the first frame.</summary>
    public RelaySettings settings { get; set; } = new();

    /// <summary>The blocks and bans the movement relay learns; set by the scene before the first frame.</summary>
    public RelaySafety safety { get; set; } = new();

    /// <summary>Heartbeat: the UTC clock in ticks, refreshed every frame. Read and written whole.</summary>
    public long timeThread
    {
        get => _tSend.TimeThread;
        private set => _tSend.TimeThread = value;
    }

    /// <summary>The relay clock: seconds since the scene was loaded, refreshed every frame.</summary>
    public float lastUpdate
    {
        get => Volatile.Read(ref relayClock);
        private set => Volatile.Write(ref relayClock, value);
    }

    /// <summary>The relay's socket, once the relay thread has created it.</summary>
    public ServerUDP? srvCall => _tSend.Socket;

    /// <summary>Replies not sent because their destination had spent its byte budget.</summary>
    public long ReplyDrops => budget?.Dropped ?? 0;

    /// <summary>Voice datagrams waiting in the store, published by the relay thread after each turn.</summary>
    public int StoreCount => Volatile.Read(ref stored);

    /// <summary>Told of every datagram taken in; set before the first frame.</summary>
    public IRelayMeter? Meter
    {
        get => _tSend.Meter;
        set => _tSend.Meter = value;
    }

    /// <summary>True once the relay thread has run and ended (its heartbeat went stale).</summary>
    public bool ThreadEnded => _tSend.Ended;

    /// <summary>True when the relay thread could not bind its socket, so it answers nothing.</summary>
    public bool SocketFailed => _tSend.SocketFailed;

    /// <summary>Which address plays which id on the movement relay; set by the scene before the first frame.</summary>
    public PlayerAddresses Players { get; set; } = new();

    public override void Start()
    {
        Loop.Application.RunInBackground = true;
        timeThread = Time.UtcTicks;
        if (Loop.IsAndroid)
        {
            Destroy(Node);
            return;
        }
        budget = new ReplyBudget(nameof(ServerChat), settings.ReplyBytesPerSecondPerIp);
        if (!settings.InProcess) _tSend.Start(ThreadSrvUDP);
    }

    /// <summary>
    /// A turn of a relay that runs in process (<see cref="RelaySettings.InProcess"/>), on the caller's thread: stores
    /// the datagram and writes the reply; returns its length, or 0 when the budget holds it back.
    /// </summary>
    public int Answer(ReadOnlySpan<byte> datagram, Span<byte> answer) => Answer(datagram, RelaySettings.InProcessSender, answer);

    public override void Update()
    {
        timeThread = Time.UtcTicks;
        lastUpdate = Time.TimeSinceLevelLoad;
    }

    /// <summary>The relay thread: serves voice until the frame loop's heartbeat is more than a second old.</summary>
    public void ThreadSrvUDP()
    {
        Thread.Sleep(500);
        var server = new ServerUDP();
        server.InitServer(settings.VoicePortOrDefault, VoiceDatagram.Length, settings.Address);
        if (server.IsBound && DatagramBatch.Supported)
        {
            DatagramBatch.SetReceiveTimeout(server.newsock!, ServerUDP.TimeoutMilliseconds);
            var batch = new BatchTurn(new DatagramBatch(BatchSlots, VoiceDatagram.Length, VoiceDatagram.Length), _tSend, null);
            BatchTurn.Answer answer = Answer;
            _tSend.Serve(server, s => batch.Run(s.newsock!, answer, null));
            return;
        }
        _tSend.Serve(server, Turn);
    }

    private void Turn(ServerUDP server)
    {
        int length = server.Receive(received);
        if (length < 0) return;
        int size = Answer(received.AsSpan(0, length), server.RemoteAddress, reply);
        if (size > 0) server.Send(reply.AsSpan(0, size));
    }

    /// <summary>
    /// Stores a voice datagram for its recipient and writes the reply to its sender: the oldest datagram waiting
    /// for the sender, or the empty reply. A hello is answered with what the relay knows of its recipient; compact
    /// datagrams may come several to a datagram, and a sender that said hello gets those waiting for it several at
    /// once, as one reply fits.
    /// Returns the reply's length, or 0 when the sender's budget holds it back.
    /// </summary>
    private int Answer(ReadOnlySpan<byte> datagram, SocketAddress from, Span<byte> answer)
    {
        long sender = VoiceDatagram.ReadSender(datagram);
        SafetyRules rules = safety.Rules;
        // A banned player is answered nothing; voice between a block pair is never stored (see Store).
        if (!rules.IsEmpty && rules.IsBanned(sender)) return 0;
        turnRules = rules;
        float clock = lastUpdate;
        bool hello = false;
        long recipient = 0;
        // Only the address that plays an id on the movement relay talks and listens as that id.
        bool own = Players.MayUse(sender, from);
        if (datagram.Length > VoiceDatagram.PollLength)
        {
            recipient = VoiceDatagram.ReadRecipient(datagram);
            if (datagram.Length == VoiceDatagram.Length)
            {
                if (own) Store(recipient, datagram);
            }
            else if (settings.CompactVoice && own && !StoreCompact(sender, datagram)) hello = VoiceHello.IsHello(datagram);
        }

        int size = 0;
        if (hello)
        {
            Remember(sender, clock, LossReport.FromHello(datagram));
            if (budget!.TryTake(from, VoiceHello.ReplyLength))
            {
                VoiceHello.WriteReply(answer, Speaks(recipient, clock));
                LossReport.WriteInAnswer(answer, Speaks(recipient, clock) && lossReports.TryGetValue(recipient, out int lost) ? lost : LossReport.None);
                size = VoiceHello.ReplyLength;
            }
        }
        else if (own && byRecipient.TryGetValue(sender, out Queue<Call>? waiting))
        {
            // The oldest datagram for the sender; a reply held back by the budget leaves it waiting.
            int length = waiting.Peek().length;
            if (budget!.TryTake(from, length))
            {
                waiting.Peek().data.AsSpan(0, length).CopyTo(answer);
                size = length;
                bool more = length < VoiceDatagram.Length && Speaks(sender, clock);
                Take(waiting);
                // A listener that speaks compact takes what waits for it in one go, oldest first, while it fits.
                while (more && byRecipient.TryGetValue(sender, out waiting) && waiting.Peek() is { length: < VoiceDatagram.Length } next
                       && size + next.length <= Math.Min(settings.MaxReplyBytes, answer.Length) && budget.TryTake(from, next.length))
                {
                    next.data.AsSpan(0, next.length).CopyTo(answer[size..]);
                    size += next.length;
                    Take(waiting);
                }
            }
        }
        else if (budget!.TryTake(from, empty.Length))
        {
            empty.CopyTo(answer);
            size = empty.Length;
        }

        // Calls are in arrival order and the clock only moves on, so the expired ones are the oldest.
        while (listCall.First is { } oldest && oldest.Value.lastUpdate + Expiry < clock) Take(byRecipient[oldest.Value.id2]);
        Volatile.Write(ref stored, listCall.Count);
        return size;
    }

    /// <summary>
    /// Stores each compact datagram of a sender that sent several one after another; false, storing nothing, unless
    /// the datagram is made of whole compact datagrams alone, every one from <paramref name="sender"/>: each carries
    /// its own sender, and only the first one's was checked against the address.
    /// </summary>
    private bool StoreCompact(long sender, ReadOnlySpan<byte> datagram)
    {
        int at = 0;
        while (at < datagram.Length && CompactVoiceDatagram.Length(datagram[at..]) is > 0 and int length
               && VoiceDatagram.ReadSender(datagram[at..]) == sender) at += length;
        if (at == 0 || at != datagram.Length) return false;
        for (ReadOnlySpan<byte> rest = datagram; !rest.IsEmpty;)
        {
            int length = CompactVoiceDatagram.Length(rest);
            Store(VoiceDatagram.ReadRecipient(rest), rest[..length]);
            rest = rest[length..];
        }
        return true;
    }

    /// <summary>Remembers that <paramref name="sender"/> speaks compact, within the table's bound.</summary>
    private void Remember(long sender, float clock, int loss)
    {
        if (speakers.Count >= MaxSpeakers && !speakers.ContainsKey(sender))
        {
            // Full: forget the ones gone quiet; while still full, a newcomer is answered but not remembered.
            foreach (KeyValuePair<long, float> entry in speakers)
                if (clock - entry.Value >= VoiceHello.Life && speakers.Remove(entry.Key)) lossReports.Remove(entry.Key);
            if (speakers.Count >= MaxSpeakers) return;
        }
        speakers[sender] = clock;
        lossReports[sender] = loss;
    }

    /// <summary>Whether the player has said hello within the last few seconds.</summary>
    private bool Speaks(long player, float clock) =>
        player != 0 && speakers.TryGetValue(player, out float said) && clock - said < VoiceHello.Life;

    /// <summary>Keeps a copy of the datagram for its recipient, within the store's bounds (oldest dropped first).</summary>
    private void Store(long recipient, ReadOnlySpan<byte> datagram)
    {
        if (!turnRules.IsEmpty && turnRules.Blocked(VoiceDatagram.ReadSender(datagram), recipient)) return;
        if (byRecipient.TryGetValue(recipient, out Queue<Call>? queue) && queue.Count >= Math.Max(1, settings.VoicePerRecipient))
        {
            Call dropped = queue.Dequeue();
            listCall.Remove(dropped.node);
            spare.Push(dropped);
        }
        else if (listCall.Count >= Math.Max(1, settings.VoiceTotal))
        {
            Take(byRecipient[listCall.First!.Value.id2]);
            byRecipient.TryGetValue(recipient, out queue);
        }
        if (queue is null)
        {
            queue = spareQueues.Count > 0 ? spareQueues.Pop() : new Queue<Call>();
            byRecipient.Add(recipient, queue);
        }

        Call call = spare.Count > 0 ? spare.Pop() : new Call();
        call.id2 = recipient;
        datagram.CopyTo(call.data);
        call.length = datagram.Length;
        call.lastUpdate = lastUpdate;
        listCall.AddLast(call.node);
        queue.Enqueue(call);
    }

    /// <summary>Removes the oldest call of a recipient's queue from the store.</summary>
    private void Take(Queue<Call> queue)
    {
        Call call = queue.Dequeue();
        listCall.Remove(call.node);
        spare.Push(call);
        if (queue.Count > 0) return;
        byRecipient.Remove(call.id2);
        spareQueues.Push(queue);
    }
}
