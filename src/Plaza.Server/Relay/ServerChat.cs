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

    private readonly byte[] empty = [VoiceDatagram.Empty];
    private readonly RelayThread _tSend = new(nameof(ServerChat));
    private float relayClock;

    // Owned by the relay thread. Stored datagrams live in pooled calls, so a turn allocates nothing.
    private readonly byte[] received = new byte[VoiceDatagram.Length + 1];
    private readonly byte[] reply = new byte[VoiceDatagram.Length];
    private readonly SpeakerTable speakers = new(MaxSpeakers, VoiceHello.Life);
    private readonly InputFaults faults = VoiceFault.Counter();
    private ProvenSockets? proven;
    private VoiceStore? store;
    private ReplyBudget? budget;
    private TicketMode tickets;
    private int stored;
    private SafetyRules turnRules = SafetyRules.None;

    /// <summary>The relay's settings, set by the scene before the first frame.</summary>
    public RelaySettings settings { get; set; } = new();

    /// <summary>The blocks and bans the movement relay learns; set by the scene before the first frame.</summary>
    public RelaySafety safety { get; set; } = new();

    /// <summary>The UTC clock of the heartbeat and of the ticket checks; set by the scene before the first frame.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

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

    /// <summary>Datagrams dropped of one <see cref="VoiceFault"/> kind so far.</summary>
    public long Faults(int kind) => faults.Total(kind);

    /// <summary>Told of every datagram taken in; set before the first frame.</summary>
    public IRelayMeter? Meter
    {
        get => _tSend.Meter;
        set => _tSend.Meter = value;
    }

    /// <summary>Turns the relay thread has run, idle ones included.</summary>
    internal long Turns => _tSend.Turns;

    /// <summary>True once the relay thread has run and ended (its heartbeat went stale).</summary>
    public bool ThreadEnded => _tSend.Ended;

    /// <summary>True when the relay thread could not bind its socket, so it answers nothing.</summary>
    public bool SocketFailed => _tSend.SocketFailed;

    /// <summary>Which address plays which id on the movement relay; set by the scene before the first frame.</summary>
    public PlayerAddresses Players { get; set; } = new();

    public override void Start()
    {
        Loop.Application.RunInBackground = true;
        timeThread = Clock.GetUtcNow().UtcTicks;
        if (Loop.IsAndroid)
        {
            Destroy(Node);
            return;
        }
        budget = new ReplyBudget(nameof(ServerChat), settings.ReplyBytesPerSecondPerIp);
        store = new VoiceStore(settings.VoicePerRecipient, settings.VoiceTotal);
        tickets = settings.TicketsInForce;
        proven = new ProvenSockets(Players);
        if (!settings.InProcess) _tSend.Start(ThreadSrvUDP, Clock);
    }

    /// <summary>
    /// A turn of a relay that runs in process (<see cref="RelaySettings.InProcess"/>), on the caller's thread: stores
    /// the datagram and writes the reply; returns its length, or 0 when the budget holds it back.
    /// </summary>
    public int Answer(ReadOnlySpan<byte> datagram, Span<byte> answer) => Answer(datagram, RelaySettings.InProcessSender, answer);

    public override void Update()
    {
        timeThread = Clock.GetUtcNow().UtcTicks;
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
    /// for the sender, or the empty reply. A hello is answered with what the relay knows of its recipient and
    /// whether this socket is now the sender's proven one; compact datagrams may come several to a datagram, and a
    /// sender that said hello gets those waiting for it several at once, as one reply fits. Only the sender's own
    /// socket stores and collects: its proven socket once it has one, else (unless tickets are required) any port
    /// of the address that plays the id on the movement relay; on a relay with a key, an id not on that roster
    /// stores and collects nothing.
    /// Returns the reply's length, or 0 for none. No input makes it throw: what it drops it counts.
    /// </summary>
    private int Answer(ReadOnlySpan<byte> datagram, SocketAddress from, Span<byte> answer)
    {
        if (datagram.Length < VoiceDatagram.PollLength)
        {
            faults.Count(VoiceFault.Short);
            return 0;
        }
        if (datagram.Length is > VoiceDatagram.PollLength and < VoiceDatagram.HeaderLength)
        {
            faults.Count(VoiceFault.NoRecipient);
            return 0;
        }
        long sender = VoiceDatagram.ReadSender(datagram);
        SafetyRules rules = safety.Rules;
        // A banned player is answered nothing; voice between a block pair is never stored (see Store).
        if (!rules.IsEmpty && rules.IsBanned(sender)) return 0;
        turnRules = rules;
        float clock = lastUpdate;
        VoiceStore calls = store!;
        long recipient = datagram.Length > VoiceDatagram.PollLength ? VoiceDatagram.ReadRecipient(datagram) : 0;
        bool isHello = settings.CompactVoice && VoiceHello.IsHello(datagram);

        int generation = Players.Generation(sender);
        bool own = false, provenHere = false;
        // A relay without a key serves loopback alone (local play, the voice booth): there an id nobody plays is anyone's.
        if (generation == 0 && tickets == TicketMode.Off) own = true;
        else if (generation == 0) faults.Count(VoiceFault.Stranger);
        else
        {
            if (isHello && Players.Proves(sender, VoiceHello.Token(datagram), out int proves)) proven!.Take(sender, proves, from);
            provenHere = proven!.Holds(sender, generation, from, out bool hasProven);
            own = hasProven ? provenHere : tickets != TicketMode.Require && Players.MayUse(sender, from);
            if (!own) faults.Count(VoiceFault.NotOwnSocket);
        }

        bool hello = false;
        if (own && datagram.Length == VoiceDatagram.Length) Store(sender, recipient, datagram, clock);
        else if (own && datagram.Length > VoiceDatagram.PollLength && settings.CompactVoice && !StoreCompact(sender, datagram, clock)) hello = isHello;
        else if (!own && generation != 0) hello = isHello;

        int size = 0;
        if (hello)
        {
            if (own) speakers.Said(sender, clock, LossReport.FromHello(datagram));
            if (budget!.TryTake(from, VoiceHello.ReplyLength))
            {
                VoiceHello.WriteReply(answer, speakers.Speaks(recipient, clock), provenHere);
                LossReport.WriteInAnswer(answer, speakers.Loss(recipient, clock));
                size = VoiceHello.ReplyLength;
            }
        }
        else if (own && calls.Oldest(sender) is { } waiting)
        {
            // The oldest datagram for the sender; a reply held back by the budget leaves it waiting.
            int length = waiting.length;
            if (budget!.TryTake(from, length))
            {
                waiting.data.AsSpan(0, length).CopyTo(answer);
                size = length;
                bool more = length < VoiceDatagram.Length && speakers.Speaks(sender, clock);
                calls.Remove(waiting);
                // A listener that speaks compact takes what waits for it in one go, oldest first, while it fits.
                while (more && calls.Oldest(sender) is { length: < VoiceDatagram.Length } next
                       && size + next.length <= Math.Min(settings.MaxReplyBytes, answer.Length) && budget.TryTake(from, next.length))
                {
                    next.data.AsSpan(0, next.length).CopyTo(answer[size..]);
                    size += next.length;
                    calls.Remove(next);
                }
            }
        }
        else if (budget!.TryTake(from, empty.Length))
        {
            empty.CopyTo(answer);
            size = empty.Length;
        }

        // Calls are in arrival order and the clock only moves on, so the expired ones are the oldest.
        calls.Expire(clock, Expiry);
        Volatile.Write(ref stored, calls.Count);
        return size;
    }

    /// <summary>
    /// Stores each compact datagram of a sender that sent several one after another; false, storing nothing, unless
    /// the datagram is made of whole compact datagrams alone, every one from <paramref name="sender"/>: each carries
    /// its own sender, and only the first one's was checked against the address.
    /// </summary>
    private bool StoreCompact(long sender, ReadOnlySpan<byte> datagram, float clock)
    {
        int at = 0;
        while (at < datagram.Length && CompactVoiceDatagram.Length(datagram[at..]) is > 0 and int length
               && VoiceDatagram.ReadSender(datagram[at..]) == sender) at += length;
        if (at == 0 || at != datagram.Length) return false;
        for (ReadOnlySpan<byte> rest = datagram; !rest.IsEmpty;)
        {
            int length = CompactVoiceDatagram.Length(rest);
            Store(sender, VoiceDatagram.ReadRecipient(rest), rest[..length], clock);
            rest = rest[length..];
        }
        return true;
    }

    /// <summary>Keeps a copy of the datagram for its recipient, unless the two blocked each other.</summary>
    private void Store(long sender, long recipient, ReadOnlySpan<byte> datagram, float clock)
    {
        if (!turnRules.IsEmpty && turnRules.Blocked(sender, recipient)) return;
        store!.Store(sender, recipient, datagram, clock);
    }
}
