using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Engine.UI;
using Plaza.Engine.Web;
using Plaza.Game.Movement;
using Plaza.Game.Net;
using Plaza.Game.State;

namespace Plaza.Game.Relay;

/// <summary>
/// The movement relay of a region: a thread that answers every movement record with the roster of the players
/// heard from in the last second, and a routine that reports the roster size to the backend once a second.
/// </summary>
public sealed partial class ServerMvt : Component
{
    public const int DataSize = 200;
    private const float Expiry = 1.0f;
    private const int SmallRoster = 4;
    private const string PacketPrefix = "Srv packet:";

    private readonly List<PlayerSrv> listPlayer = [];
    private readonly Wait wait1s = new(1f);
    private readonly RelayThread _tSend = new(nameof(ServerMvt));
    private float relayClock;
    private int userOnline;
    private int shownTenths = -1;

    // Owned by the relay thread; sized once so that a turn allocates only its log line.
    private readonly byte[] received = new byte[DataSize + 1];
    private readonly char[] packetLine = new char[PacketPrefix.Length + DataSize + 1];
    private readonly byte[] normalised = new byte[(DataSize + 1) * 3];
    private readonly byte[] reply = new byte[RelaySettings.MaxDatagram];
    private PlayerSrv? newest;
    private int recordBytes;
    private long turn;
    private ReplyBudget? budget;
    private readonly ReportRefusals refusals = new();

    /// <summary>The relay's settings, set by the scene before the first frame.</summary>
    public RelaySettings settings { get; set; } = new();

    /// <summary>Shows the relay clock; set in the scene design.</summary>
    public Text? txt { get; set; }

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
    public int RosterCount => Volatile.Read(ref userOnline);

    /// <summary>Replies not sent because their destination had spent its byte budget.</summary>
    public long ReplyDrops => budget?.Dropped ?? 0;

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
        timeThread = Time.UtcTicks;
        StartRoutine(RoutineUpdateUser());
        if (Loop.IsAndroid) return;
        budget = new ReplyBudget(nameof(ServerMvt), settings.ReplyBytesPerSecondPerIp);
        _tSend.Start(ThreadSrvUDP);
    }

    public override void Update()
    {
        timeThread = Time.UtcTicks;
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
        PacketPrefix.CopyTo(packetLine);
        var server = new ServerUDP();
        server.InitServer(settings.MovementPortOrDefault, DataSize);
        _tSend.Serve(server, Turn);
    }

    private void Turn(ServerUDP server)
    {
        if (listPlayer.Count <= SmallRoster) Sweep(lastUpdate);
        int length = server.Receive(received);
        if (length < 0) return;
        ReadOnlySpan<byte> text = AsText(received.AsSpan(0, length));
        if (!MovementRecordFields.TryRead(text, out MovementRecordFields fields)) return;

        float clock = lastUpdate;
        int h = FindFromLast(fields.Id);
        PlayerSrv sender;
        if (h >= 0)
        {
            sender = listPlayer[h];
            SetData(sender, fields);
        }
        else
        {
            Log.Write("ServerMvt#New player");
            sender = new PlayerSrv(fields.StateLength);
            SetData(sender, fields);
            listPlayer.Add(sender);
            Publish();
        }
        sender.lastUpdate = clock;
        MarkNewest(sender);

        if (!fields.HasEcho) throw new FormatException("The movement record has no sequence field to echo.");
        int size = ComposeReply(sender, fields.Echo, clock);
        if (budget!.TryTake(server.RemoteAddress, size)) server.Send(reply.AsSpan(0, size));
    }

    /// <summary>
    /// Logs the datagram as text and returns its bytes as valid UTF-8: the text the roster keys on and replies
    /// carry. Invalid sequences become U+FFFD, as decoding would make them.
    /// </summary>
    private ReadOnlySpan<byte> AsText(ReadOnlySpan<byte> datagram)
    {
        Span<char> chars = packetLine.AsSpan(PacketPrefix.Length);
        int count = Encoding.UTF8.GetChars(datagram, chars);
        for (int i = 0; i < count; i++)
        {
            // A control character in a datagram must not start a forged line in the log.
            if (chars[i] < ' ' || chars[i] == '\u007f') chars[i] = '?';
        }
        Log.Write(new string(packetLine, 0, PacketPrefix.Length + count));
        if (Utf8.IsValid(datagram)) return datagram;
        // Decode again: the log copy has its control characters masked.
        count = Encoding.UTF8.GetChars(datagram, chars);
        int bytes = Encoding.UTF8.GetBytes(chars[..count], normalised);
        return normalised.AsSpan(0, bytes);
    }

    private int FindFromLast(ReadOnlySpan<byte> id)
    {
        for (int j = listPlayer.Count - 1; j >= 0; j--)
        {
            if (listPlayer[j].Id.SequenceEqual(id)) return j;
        }
        return -1;
    }

    private void SetData(PlayerSrv entry, MovementRecordFields fields)
    {
        if (!fields.HasState) throw new FormatException("The movement record has fewer than eight fields.");
        int length = fields.StateLength;
        if (entry.data.Length < length) entry.data = new byte[length];
        recordBytes -= entry.dataLength == 0 ? 0 : RosterReplyWriter.RecordLength(entry.dataLength);
        entry.dataLength = fields.CopyState(entry.data);
        entry.idLength = fields.Id.Length;
        recordBytes += RosterReplyWriter.RecordLength(entry.dataLength);
    }

    /// <summary>The reply into <see cref="reply"/>: echo, records from the last entry to the first, "*".</summary>
    private int ComposeReply(PlayerSrv sender, ReadOnlySpan<byte> echo, float clock)
    {
        int limit = Math.Clamp(settings.MaxReplyBytes, 1, RelaySettings.MaxDatagram);
        int frame = RosterReplyWriter.FrameLength(echo.Length);
        if (frame + recordBytes > limit)
        {
            RemoveExpired(sender, clock);
            if (frame + recordBytes > limit) return ComposeCapped(sender, echo, limit - frame);
        }
        var writer = new RosterReplyWriter(reply, echo);
        for (int j = listPlayer.Count - 1; j >= 0; j--)
        {
            PlayerSrv entry = listPlayer[j];
            if (entry != sender && clock - entry.lastUpdate > Expiry)
            {
                Log.Write("Remove" + j.ToString(CultureInfo.InvariantCulture));
                RemoveAt(j);
                continue;
            }
            writer.Append(entry.Data);
        }
        return writer.End();
    }

    /// <summary>
    /// A roster too large for one datagram: the sender's record and as many others as fit, the most recently
    /// heard first, still in roster order. The others stay on the roster.
    /// </summary>
    private int ComposeCapped(PlayerSrv sender, ReadOnlySpan<byte> echo, int room)
    {
        long mark = ++turn;
        sender.chosenInTurn = mark;
        room -= RosterReplyWriter.RecordLength(sender.dataLength);
        for (PlayerSrv? entry = newest; entry is not null; entry = entry.older)
        {
            if (entry == sender) continue;
            int size = RosterReplyWriter.RecordLength(entry.dataLength);
            if (size > room) break;
            room -= size;
            entry.chosenInTurn = mark;
        }
        var writer = new RosterReplyWriter(reply, echo);
        for (int j = listPlayer.Count - 1; j >= 0; j--)
        {
            if (listPlayer[j].chosenInTurn == mark) writer.Append(listPlayer[j].Data);
        }
        return writer.End();
    }

    private void RemoveExpired(PlayerSrv sender, float clock)
    {
        for (int j = listPlayer.Count - 1; j >= 0; j--)
        {
            PlayerSrv entry = listPlayer[j];
            if (entry == sender || clock - entry.lastUpdate <= Expiry) continue;
            Log.Write("Remove" + j.ToString(CultureInfo.InvariantCulture));
            RemoveAt(j);
        }
    }

    /// <summary>The small-roster sweep: silent entries go even while nobody sends.</summary>
    private void Sweep(float clock)
    {
        for (int j = listPlayer.Count - 1; j >= 0; j--)
        {
            if (clock - listPlayer[j].lastUpdate > Expiry) RemoveAt(j);
        }
    }

    private void RemoveAt(int index)
    {
        PlayerSrv entry = listPlayer[index];
        listPlayer.RemoveAt(index);
        recordBytes -= RosterReplyWriter.RecordLength(entry.dataLength);
        Unlink(entry);
        Publish();
    }

    private void MarkNewest(PlayerSrv entry)
    {
        if (newest == entry) return;
        Unlink(entry);
        entry.older = newest;
        if (newest is not null) newest.newer = entry;
        newest = entry;
    }

    private void Unlink(PlayerSrv entry)
    {
        if (entry.newer is not null) entry.newer.older = entry.older;
        else if (newest == entry) newest = entry.older;
        if (entry.older is not null) entry.older.newer = entry.newer;
        entry.newer = null;
        entry.older = null;
    }

    private void Publish() => Volatile.Write(ref userOnline, listPlayer.Count);

    /// <summary>The status report: the roster size to the backend once per request plus a second.</summary>
    public IEnumerator RoutineUpdateUser()
    {
        string url = settings.ReportOrigin.TrimEnd('/') + "/tarnel/sqlserver.php?tick=" + Random.Shared.Next(0, 100000).ToString(CultureInfo.InvariantCulture);
        while (true)
        {
            var form = new WebForm()
                .Add("version", Z.version)
                .Add("useronline", RosterCount)
                .Add("host", settings.Host)
                .Add("key", settings.ReportKey);
            var request = WebRequest.Post(url, form);
            yield return request;
            if (refusals.LineFor(request, Time.TimeSinceLevelLoad) is { } line) Log.Write(line);
            request.Dispose();
            yield return wait1s;
        }
    }
}
