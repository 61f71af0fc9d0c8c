using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Logging;
using Plaza.Engine.Storage;
using Plaza.Game.State;
using Plaza.Protocol.Voice;
using Plaza.Server.Hosting;
using Plaza.Server.Relay;
using Plaza.WebService;

namespace Plaza.Desktop.LocalPlay;

/// <summary>
/// Local play on a fresh machine: when the settings point the game at a backend and a relay on this machine and
/// nothing answers there, the game runs both in its own process (the backend on a SQLite file in the user's data
/// folder, the relay host with its watchdog on a thread of its own). "LocalPlay:Enabled" = false turns this off.
/// </summary>
internal sealed class LocalServices : IAsyncDisposable
{
    private readonly PlazaService? backend;
    private readonly CancellationTokenSource? relayStop;

    private LocalServices(PlazaService? backend, CancellationTokenSource? relayStop)
    {
        this.backend = backend;
        this.relayStop = relayStop;
    }

    /// <summary>Nothing started.</summary>
    public static LocalServices None { get; } = new(null, null);

    /// <summary>
    /// Starts what is missing. A service that cannot start (its port taken by something else) is logged and
    /// left out: the game then goes on as it would against a backend or relay that is down.
    /// </summary>
    public static async Task<LocalServices> StartAsync(IConfiguration config, string relayHost, int relayPort)
    {
        if (!config.GetBool("LocalPlay:Enabled", true)) return None;

        Uri origin = new(config.GetText(Z.BackendOriginSetting, Z.DefaultBackendOrigin));
        // A fresh key each launch: the backend and the relay refuse a short or shipped one.
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        PlazaService? backend = null;
        if (IsThisMachine(origin.Host) && !await AnswersAsync(origin).ConfigureAwait(false))
        {
            string db = Path.Combine(DataFolders.UserData(), "local", "plaza.db");
            Directory.CreateDirectory(Path.GetDirectoryName(db)!);
            try
            {
                backend = await PlazaService.StartAsync(
                    "--urls=" + origin.GetLeftPart(UriPartial.Authority),
                    "--Storage:Sqlite=" + db,
                    "--Service:RelayKeys:Paris=" + key).ConfigureAwait(false);
                Log.Write("Local backend started at " + backend.Address);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException)
            {
                Log.Write("Local backend could not start: " + e.Message);
            }
        }

        // A relay that is still starting answers nothing yet but holds its ports already.
        CancellationTokenSource? relay = IsThisMachine(relayHost) && !RelayAnswers(relayPort) && PortsFree(relayPort)
            ? StartRelay(config, relayPort, backend is null ? null : key)
            : null;
        return new LocalServices(backend, relay);
    }

    /// <summary>True when a local relay runs in this process.</summary>
    public bool RelayStarted => relayStop is not null;

    private static CancellationTokenSource? StartRelay(IConfiguration config, int port, string? key)
    {
        var settings = RelaySettings.From(config) with
        {
            MovementPort = port,
            VoicePort = port + 1,
            Host = "127.0.0.1",
            ReportKey = key ?? config.GetText("Relay:ReportKey", ""),
            // The game reaches it on 127.0.0.1; nobody else on the network should.
            Address = IPAddress.Loopback,
            // A line per datagram, 30 a second, would drown the game's own log.
            PacketLog = config.GetBool("Relay:PacketLog", false),
        };
        RelayHost host;
        try
        {
            host = new RelayHost(settings);
        }
        catch (InvalidOperationException e)
        {
            // A configured key the relay refuses: play goes on as against a relay that is down.
            Log.Write("Local relay could not start: " + e.Message);
            return null;
        }
        var stop = new CancellationTokenSource();
        new Thread(() => host.Run(stop.Token)) { IsBackground = true, Name = "local relay loop" }.Start();
        Log.Write("Local relay started on UDP " + port + " and " + (port + 1));
        return stop;
    }

    public static bool IsThisMachine(string host) =>
        host is "localhost" || (IPAddress.TryParse(host, out IPAddress? ip) && IPAddress.IsLoopback(ip));

    private static async Task<bool> AnswersAsync(Uri origin)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(800) };
        try
        {
            using HttpResponseMessage r = await http.GetAsync(new Uri(origin, "/health")).ConfigureAwait(false);
            return r.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>A voice poll to the relay's voice port: a live relay answers every datagram.</summary>
    private static bool RelayAnswers(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 300 };
        try
        {
            socket.Connect(IPAddress.Loopback, port + 1);
            Span<byte> poll = stackalloc byte[VoiceDatagram.PollLength];
            VoiceDatagram.WritePoll(poll, 0);
            socket.Send(poll);
            Span<byte> reply = stackalloc byte[16];
            return socket.Receive(reply) > 0;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Whether the relay's two ports can be bound here, as the relay binds them.</summary>
    private static bool PortsFree(int port)
    {
        try
        {
            using var movement = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
            movement.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
            using var voice = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
            voice.Bind(new IPEndPoint(IPAddress.IPv6Any, port + 1));
            return true;
        }
        catch (SocketException)
        {
            Log.Write("Local relay not started: UDP " + port + " or " + (port + 1) + " is taken");
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        relayStop?.Cancel();
        if (backend is not null) await backend.DisposeAsync().ConfigureAwait(false);
    }
}
