using System.Collections;
using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Engine.UI;
using Plaza.Engine.Web;
using Plaza.Protocol.Movement;
using Plaza.Protocol.Web;
using Plaza.Server.Net;
using Plaza.Server.Safety;

namespace Plaza.Server.Relay;

/// <summary>
/// The movement relay of a region: a thread that answers every movement record with the roster of the players
/// heard from in the last second, and a routine that reports the roster size to the backend once a second.
/// </summary>
public sealed partial class ServerMvt : Component
{
    public const int DataSize = 200;
    private const int SmallRoster = 4;
    private const int ReceiveBufferBytes = 4 << 20;
    private const int BatchSlots = 64;

    /// <summary>Seconds over which the turn p99 of the status report is taken when no log line is asked for.</summary>
    private const double ReportTurnSeconds = 5;

    private readonly Wait wait1s = new(1f);
    private readonly RelayThread _tSend = new(nameof(ServerMvt));
    private float relayClock;
    private int shownTenths = -1;

    // Owned by the relay thread; made when it starts, so a turn allocates only its log line.
    private readonly byte[] received = new byte[DataSize + 1];
    private PacketLog packets = new(DataSize);
    private MovementRoster? roster;
    private ReplyComposer? composer;
    private byte[] reply = [];
    private ReplyBudget? budget;
    private TurnTimes? turnTimes;
    private readonly ReportRefusals refusals = new();
    private SenderGuard? guard;
    private AddressProof? proof;
    private readonly InputFaults faults = MovementFault.Counter();

    /// <summary>Which address plays which id, for the voice relay; set by the scene before the first frame.</summary>
    public PlayerAddresses Players { get; set; } = new();

    /// <summary>The relay's settings, set by the scene before the first frame.</summary>
    public RelaySettings settings { get; set; } = new();

    /// <summary>The blocks and bans among the roster, shared with the voice relay; set by the scene before the first frame.</summary>
    public RelaySafety safety { get; set; } = new();

    /// <summary>Shows the relay clock; set in the scene design.</summary>
    public Text? txt { get; set; }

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
    public ServerUDP? srvMvt => _tSend.Socket;

    /// <summary>Entries on the roster, published by the relay thread after each change.</summary>
    public int RosterCount => roster?.PublishedCount ?? 0;

    /// <summary>Replies not sent because their destination had spent its byte budget.</summary>
    public long ReplyDrops => budget?.Dropped ?? 0;

    /// <summary>Datagrams dropped of one <see cref="MovementFault"/> kind so far.</summary>
    public long Faults(int kind) => faults.Total(kind);

    /// <summary>Turns the relay thread has run, idle ones included.</summary>
    internal long Turns => _tSend.Turns;

    /// <summary>Told of every record taken in; set before the first frame.</summary>
    public IRelayMeter? Meter
    {
        get => _tSend.Meter;
        set => _tSend.Meter = value;
    }

    /// <summary>True once the relay thread has run and ended (its heartbeat went stale).</summary>
    public bool ThreadEnded => _tSend.Ended;

    /// <summary>True when the relay thread could not bind its socket, so it answers nothing.</summary>
    public bool SocketFailed => _tSend.SocketFailed;

    public override void Start()
    {
        Loop.Application.RunInBackground = true;
        timeThread = Clock.GetUtcNow().UtcTicks;
        StartRoutine(RoutineUpdateUser());
        if (Loop.IsAndroid) return;
        packets = new PacketLog(DataSize, settings.PacketLog);
        roster = new MovementRoster(ReplyComposer.CellSizeFor(settings.ReplyRadius), Players);
        guard = new SenderGuard(settings, faults, Clock);
        proof = new AddressProof(settings.UnprovenReplyFactor, Clock, Players);
        composer = new ReplyComposer(roster, settings.MaxReplyBytes, settings.ReplyRadius);
        budget = new ReplyBudget(nameof(ServerMvt), settings.ReplyBytesPerSecondPerIp);
        // Always timed, for the status report's p99; logged only when asked.
        turnTimes = settings.TurnStatsSeconds > 0
            ? new TurnTimes(nameof(ServerMvt), settings.TurnStatsSeconds)
            : new TurnTimes(nameof(ServerMvt), ReportTurnSeconds, logs: false);
        if (!settings.InProcess) _tSend.Start(ThreadSrvUDP, Clock);
    }

    /// <summary>
    /// A turn of a relay that runs in process (<see cref="RelaySettings.InProcess"/>), on the caller's thread: takes
    /// one record and composes its reply into <paramref name="into"/>; returns the reply's length, or 0 for none.
    /// </summary>
    public int Answer(ReadOnlySpan<byte> datagram, Span<byte> into)
    {
        SweepSmallRoster();
        return AnswerInto(datagram, RelaySettings.InProcessSender, into);
    }

    /// <summary>As <see cref="Answer"/> for a record from <paramref name="from"/>, so that a test can speak from addresses loopback lacks.</summary>
    internal int Answer(ReadOnlySpan<byte> datagram, System.Net.SocketAddress from, Span<byte> into)
    {
        SweepSmallRoster();
        return AnswerInto(datagram, from, into);
    }

    public override void Update()
    {
        timeThread = Clock.GetUtcNow().UtcTicks;
        float now = Time.TimeSinceLevelLoad;
        lastUpdate = now;
        int tenths = (int)(now * 10f);
        if (txt is null || tenths == shownTenths) return;
        // The text changes ten times a second, not every frame.
        shownTenths = tenths;
        txt.Value = (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>The relay thread: serves records until the frame loop's heartbeat is more than a second old.</summary>
    public void ThreadSrvUDP()
    {
        var server = new ServerUDP();
        server.InitServer(settings.MovementPortOrDefault, DataSize, settings.Address);
        if (server.IsBound)
        {
            // Records that arrive during a pause of the thread wait in the kernel instead of being dropped.
            server.newsock!.ReceiveBufferSize = ReceiveBufferBytes;
            if (DatagramBatch.Supported)
            {
                DatagramBatch.SetReceiveTimeout(server.newsock, ServerUDP.TimeoutMilliseconds);
                var batch = new BatchTurn(new DatagramBatch(BatchSlots, DataSize, composer!.Capacity), _tSend, turnTimes);
                BatchTurn.Answer answer = AnswerInto;
                Action sweep = SweepSmallRoster;
                _tSend.Serve(server, s =>
                {
                    // As a turn of its own does, before it waits for the first record.
                    sweep();
                    batch.Run(s.newsock!, answer, sweep);
                });
                return;
            }
        }
        reply = new byte[composer!.Capacity];
        _tSend.Serve(server, Turn);
    }

    private void Turn(ServerUDP server)
    {
        SweepSmallRoster();
        int length = server.Receive(received);
        if (length < 0) return;
        int size = TakeRecord(received.AsSpan(0, length), server.RemoteAddress, reply);
        if (size > 0 && budget!.TryTake(server.RemoteAddress, size)) server.Send(reply.AsSpan(0, size));
        // The socket stamped the datagram's arrival when it took it in.
        turnTimes?.Add(server.ReceivedAt, 1);
    }

    /// <summary>A batch's answer to one record, composed in its reply buffer; none if the sender's budget is spent.</summary>
    private int AnswerInto(ReadOnlySpan<byte> datagram, System.Net.SocketAddress sender, Span<byte> into)
    {
        int size = TakeRecord(datagram, sender, into);
        return size > 0 && budget!.TryTake(sender, size) ? size : 0;
    }

    private void SweepSmallRoster()
    {
        if (roster!.Count <= SmallRoster) roster.ExpireSilent(lastUpdate, null);
    }

    /// <summary>
    /// Takes one datagram into the roster and composes its reply into <paramref name="into"/>; returns the reply's
    /// length, or 0 for none. The record is read once; refusals come in order of cost, the MAC of a ticket last.
    /// No input makes it throw: what it drops it counts.
    /// </summary>
    private int TakeRecord(ReadOnlySpan<byte> datagram, System.Net.SocketAddress from, Span<byte> into)
    {
        MovementRoster entries = roster!;
        float clock = lastUpdate;
        ReadOnlySpan<byte> text = packets.Take(datagram);
        RecordScan record = RecordScan.Read(text);
        if (record.Shape != RecordShape.Playable)
        {
            // Silent entries go whatever the relay hears, so that players back on new ports are not held off.
            entries.ExpireSilent(clock, null);
            faults.Count(record.Shape switch
            {
                RecordShape.NoStar => MovementFault.NoStar,
                RecordShape.Short => MovementFault.Short,
                _ => MovementFault.NotPlayable,
            });
            return 0;
        }
        PlayerSrv? sender = entries.Find(record.Id);
        // The sender's own entry is never removed in the turn that answers it; one held by another address may go.
        entries.ExpireSilent(clock, sender is not null && sender.owner!.Equals(from) ? sender : null);
        if (sender is { expiring: true }) sender = null;
        if (!guard!.AdmitsCheaply(sender, record, from, entries)) return 0;

        SafetyRules rules = safety.Rules;
        long account = rules.IsEmpty ? 0 : record.Id;
        // A banned player is answered nothing and drops off the roster as a silent one does.
        if (account != 0 && rules.IsBanned(account)) return 0;
        if (!guard.AdmitsTicket(sender, record, from)) return 0;

        int id = record.Id;
        if (sender is not null) entries.Take(sender, record, clock);
        else
        {
            Log.Write("ServerMvt#New player");
            sender = entries.Add(record, AddressGroup.Of(from), clock);
        }
        if (guard.Own(sender, record.Ticket, from, entries)) Players.Set(id, from);
        safety.PublishIds(entries, clock);
        if (!record.HasEcho)
        {
            faults.Count(MovementFault.NoEcho);
            return 0;
        }
        if (safety.Holds(sender, clock)) return ComposeAlone(sender, record.Echo, datagram.Length, from, into);
        // A client that replies of the relay's size do not reach asks for smaller ones after its token.
        int asked = record.Asked;
        int size;
        if (!guard.LastTicketed || !proof!.On) size = composer!.Compose(sender, record.Echo, into, asked);
        else size = ComposeTicketed(sender, record.Echo, record.Token, datagram.Length, from, into, asked);
        return safety.Filters(account, clock) ? RosterReplyFilter.Drop(into, size, account, rules, safety, entries, clock) : size;
    }

    /// <summary>
    /// The reply to a player whose blocks are not known yet: the echo, its token when ticketed, its own record.
    /// </summary>
    private int ComposeAlone(PlayerSrv sender, ReadOnlySpan<byte> echo, int recordBytes, System.Net.SocketAddress from, Span<byte> into)
    {
        if (guard!.LastTicketed && proof!.On) return ComposeUnproven(sender, echo, recordBytes, from, into);
        var writer = new RosterReplyWriter(into, echo);
        writer.AppendRecord(sender.Record);
        return writer.End();
    }

    /// <summary>
    /// The reply to a ticketed record, with the token of its address after the echo: the whole reply once the
    /// record brought the token back, else the echo, the token and the sender's own record, within the factor.
    /// The token's piece counts within the reply's size.
    /// </summary>
    private int ComposeTicketed(PlayerSrv sender, ReadOnlySpan<byte> echo, ReadOnlySpan<byte> token, int recordBytes,
        System.Net.SocketAddress from, Span<byte> into, int asked)
    {
        ReadOnlySpan<byte> piece = proof!.Piece(sender, from);
        if (!proof.IsProven(sender, from, token)) return ComposeUnproven(sender, echo, recordBytes, from, into);
        int size = composer!.Compose(sender, echo, into[piece.Length..], asked, reserve: piece.Length);
        // The echo moves in front of the token piece.
        int echoEnd = echo.Length + 1;
        into.Slice(piece.Length, echoEnd).CopyTo(into);
        piece.CopyTo(into[echoEnd..]);
        return size + piece.Length;
    }

    /// <summary>The echo, the token piece and the sender's own record, within the factor.</summary>
    private int ComposeUnproven(PlayerSrv sender, ReadOnlySpan<byte> echo, int recordBytes, System.Net.SocketAddress from, Span<byte> into)
    {
        var writer = new RosterReplyWriter(into, echo);
        writer.AppendRecord(proof!.Piece(sender, from));
        if (writer.Length + sender.RecordLength + 1 <= proof.Factor * recordBytes) writer.AppendRecord(sender.Record);
        return writer.End();
    }

    /// <summary>The status report: the roster size to the backend once per request plus a second.</summary>
    public IEnumerator RoutineUpdateUser()
    {
        string url = WebTick.Url(settings.ReportOrigin.TrimEnd('/'), WebPaths.RelayReport);
        while (true)
        {
            var form = new WebForm()
                .Add(FormFields.Version, settings.Version)
                .Add(FormFields.UserOnline, RosterCount)
                .Add(FormFields.Host, settings.Host)
                .Add(FormFields.Key, settings.ReportKey)
                .Add(FormFields.Capacity, settings.Capacity)
                .Add(FormFields.TurnP99, turnTimes?.P99Micros ?? 0)
                .Add(FormFields.Ids, safety.IdsField());
            var request = WebRequest.Post(url, form);
            yield return request;
            if (refusals.LineFor(request, Time.TimeSinceLevelLoad) is { } line) Log.Write(line);
            if (request.Result == WebRequestResult.Success) safety.Take(request.Text);
            request.Dispose();
            yield return wait1s;
        }
    }
}
