using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Plaza.Protocol.Tickets;
using Plaza.Testing.NetworkBed;

namespace Plaza.Testing.NetworkPlay;

/// <summary>
/// The system on a <see cref="Bed"/>: the backend and the relay on the server host, at their usual ports (the host's
/// namespace is the bed's own), and headless game clients on either host that reach them at the server's address.
/// The bed's teardown ends every program started here.
/// </summary>
internal sealed class BedServices : IDisposable
{
    public const int RelayPort = 1100;
    public const int BackendPort = 5080;
    private static readonly string[] regions = ["Paris", "Africa", "Asia", "Brazil", "Chicago", "Russia", "Australia", "China", "USA"];

    private readonly Bed bed;
    private readonly string folder;
    private readonly string binaries;
    private readonly HttpClient http;
    private readonly string key;

    /// <param name="binaries">The folder that holds Plaza.WebService.dll and Plaza.Relay.dll.</param>
    public BedServices(Bed bed, string binaries)
    {
        this.bed = bed;
        this.binaries = binaries;
        folder = Directory.CreateTempSubdirectory("plaza-bed-play-").FullName;
        key = Guid.NewGuid().ToString("N");
        string local = $"http://127.0.0.1:{BackendPort}";
        _ = new TimedLines(bed.Server, Path.Combine(binaries, "Plaza.WebService.dll"),
            [$"--urls=http://0.0.0.0:{BackendPort}", "--Storage:Sqlite=" + Path.Combine(folder, "plaza.db"), "--Service:RelayKeys:Paris=" + key], []);
        Relay = new TimedLines(bed.Server, Path.Combine(binaries, "Plaza.Relay.dll"),
            // Its host name is the one the backend seats players at: the server's address on the bed.
            // The peers and the crowd all walk from the server host's loopback: one address, many ids at once.
            ["--Relay:Port=" + RelayPort, "--Relay:Host=" + bed.Server.Address, "--Backend:ReportOrigin=" + local, "--Relay:ReportKey=" + key,
             "--Relay:IdsPerAddress=0", "--Relay:NewIdsPerSecondPerIp=0"],
            ["Srv packet:"]);
        // The bench and the tests run outside the bed: their calls to the backend leave from the server host.
        http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                Socket s = bed.Server.Open(() => new Socket(SocketType.Stream, ProtocolType.Tcp));
                await s.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(s, ownsSocket: true);
            },
        }) { BaseAddress = new Uri(local), Timeout = TimeSpan.FromSeconds(5) };
        if (!Wait(Answers, TimeSpan.FromSeconds(60))) throw new TimeoutException("The backend on the bed did not answer in 60 s.");
    }

    /// <summary>The relay's "Srv packet:" lines, each with the time it was logged.</summary>
    public TimedLines Relay { get; }

    /// <summary>A new account on the backend, as a new device's first request makes it; its id.</summary>
    public long CreateAccount(string nickname)
    {
        using var form = new FormUrlEncodedContent(
        [
            new("localid", "bed-" + Guid.NewGuid().ToString("N")), new("version", "20210223"), new("nickname", nickname),
            new("genre", "2"), new("body", "0"), new("email", ""), new("id2", "0"), new("devicemodel", "bed"),
        ]);
        using HttpResponseMessage response = http.PostAsync(new Uri("/tarnel/manageuser.php?tick=1", UriKind.Relative), form).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        string reply = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return long.Parse(reply.Split(';')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>A peer walking a circle beside the relay, with the ticket the backend would give it.</summary>
    public CirclePeer Peer(long id) => new(bed.Server.Open(() => CirclePeer.Connected(RelayPort)), id, Ticket(id));

    /// <summary>The crowd of the profile's row: its players but the two measured, walking the crowd's circle beside the relay.</summary>
    public List<CirclePeer> Crowd() =>
        [.. Enumerable.Range(0, Math.Max(0, bed.Profile.Players - 2)).Select(i =>
            CrowdPeer(CreateAccount("Crowd" + i)))];

    private CirclePeer CrowdPeer(long id) => new(bed.Server.Open(() => CirclePeer.Connected(RelayPort)), id, Ticket(id), CirclePeer.CrowdCentre);

    private string Ticket(long id) => PlayerTicket.Create(Encoding.UTF8.GetBytes(key), id, DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds());

    /// <summary>
    /// A headless game on <paramref name="host"/> that makes a new male player and plays in Paris on the bed's
    /// relay, tracing the avatars it shows; <paramref name="extra"/> are more settings.
    /// </summary>
    public TimedLines Client(BedHost host, string desktopDll, string name, params string[] extra)
    {
        string origin = $"http://{bed.Server.Address}:{BackendPort}";
        var settings = new List<string>
        {
            "--headless", "--Headless:Avatars=true", "--Backend:Origin=" + origin, "--Backend:ReportOrigin=" + origin,
            "--Relay:Port=" + RelayPort, "--LocalPlay:Enabled=false", "--Bot:Gender=1", "--Bot:Region=2",
        };
        settings.AddRange(regions.Select(r => $"--Relays:{r}={bed.Server.Address}"));
        settings.AddRange(extra);
        return new TimedLines(host, desktopDll, settings,
            ["status ", "shown ", "tags ", BedVoice.Faces, BedVoice.MicrophoneBegan, BedVoice.SpeakerBegan], Path.Combine(folder, name), LogFile(name));
    }

    /// <summary>
    /// With "PLAZA_BED_LOGS" set to a folder, where a program's whole output is kept, to look into a run afterwards.
    /// </summary>
    private static string? LogFile(string name) =>
        Environment.GetEnvironmentVariable("PLAZA_BED_LOGS") is { Length: > 0 } logs
            ? Path.Combine(logs, string.Create(CultureInfo.InvariantCulture, $"{name}-{DateTime.UtcNow:HHmmss}-{Environment.ProcessId}.log")) : null;

    public void Dispose()
    {
        http.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A program of the bed still writing; the bed's teardown ends it, the system clears temporary folders.
        }
    }

    public static bool Wait(Func<bool> condition, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    /// <summary>The value of "name=value" in a status line, or "".</summary>
    public static string Field(string? line, string name)
    {
        foreach (string part in (line ?? "").Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal)) return part[(name.Length + 1)..];
        return "";
    }

    private bool Answers()
    {
        try
        {
            using HttpResponseMessage r = http.GetAsync(new Uri("/health", UriKind.Relative)).GetAwaiter().GetResult();
            return r.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }
}
