using Microsoft.Data.Sqlite;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Story;

/// <summary>
/// A backend (Plaza.WebService on a SQLite file) and a relay (Plaza.Relay) as processes on loopback ports, and
/// headless game clients pointed at them, each on a fresh profile. Everything lives in one temporary folder.
/// </summary>
internal sealed class PlazaServices : IDisposable
{
    public static readonly TimeSpan StartTime = TimeSpan.FromSeconds(60);

    private static readonly string[] regions = ["Paris", "Africa", "Asia", "Brazil", "Chicago", "Russia", "Australia", "China", "USA"];

    private readonly List<ChildProcess> processes = [];

    private PlazaServices()
    {
        Folder = Path.Combine(Path.GetTempPath(), "plaza-story-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Origin = "http://127.0.0.1:" + FreePorts.Tcp();
        RelayPort = FreePorts.UdpPair();
    }

    public string Folder { get; }

    public string Origin { get; }

    public int RelayPort { get; }

    public string Database => Path.Combine(Folder, "plaza.db");

    public ChildProcess Backend => processes[0];

    public ChildProcess Relay => processes[1];

    /// <summary>The Paris relays' report key.</summary>
    public string RelayKey { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Starts both services; extra settings go to the backend.</summary>
    public static PlazaServices Start(params string[] backendSettings) => Start(backendSettings, []);

    /// <summary>Starts both services, with extra settings for the backend and for the relay.</summary>
    public static PlazaServices Start(string[] backendSettings, string[] relaySettings)
    {
        var s = new PlazaServices();
        try
        {
            s.processes.Add(new ChildProcess("backend", "Plaza.WebService.dll",
                ["--urls=" + s.Origin, "--Storage:Sqlite=" + s.Database, "--Service:RelayKeys:Paris=" + s.RelayKey, .. backendSettings]));
            s.processes.Add(new ChildProcess("relay", "Plaza.Relay.dll",
                ["--Relay:Port=" + s.RelayPort, "--Backend:ReportOrigin=" + s.Origin, "--Relay:ReportKey=" + s.RelayKey, .. relaySettings]));
            if (!s.Relay.WaitForLine("InitServer IPV6 : PORT " + (s.RelayPort + 1) + " OK", StartTime))
                throw new InvalidOperationException("The relay did not start.\n" + s.Relay.Output);
            if (!s.BackendAnswers(StartTime)) throw new InvalidOperationException("The backend did not start.\n" + s.Backend.Output);
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>Another Paris relay on the same ports, with these settings (its own address among them).</summary>
    public ChildProcess AddRelay(string name, params string[] settings)
    {
        var relay = new ChildProcess(name, "Plaza.Relay.dll",
            ["--Relay:Port=" + RelayPort, "--Backend:ReportOrigin=" + Origin, "--Relay:ReportKey=" + RelayKey, .. settings]);
        processes.Add(relay);
        if (!relay.WaitForLine("InitServer IPV6 : PORT " + (RelayPort + 1) + " OK", StartTime))
            throw new InvalidOperationException("The relay " + name + " did not start.\n" + relay.Output);
        return relay;
    }

    /// <summary>A headless client on its own fresh profile, with these extra settings (bot settings among them).</summary>
    public ChildProcess Client(string name, params string[] settings) => Game(name, ["--headless", .. settings]);

    /// <summary>A game window on the display, on its own fresh profile, with these extra settings.</summary>
    public ChildProcess Window(string name, params string[] settings) =>
        Game(name, ["--Window:Width=800", "--Window:Height=450", "--Graphics:Quality=1", .. settings]);

    private ChildProcess Game(string name, string[] settings)
    {
        List<string> args =
        [
            "--Backend:Origin=" + Origin,
            "--Backend:ReportOrigin=" + Origin,
            "--Relay:Port=" + RelayPort,
            "--LocalPlay:Enabled=false",
            .. regions.Select(r => "--Relays:" + r + "=127.0.0.1"),
            .. settings,
        ];
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(Folder, name) };
        var client = new ChildProcess(name, "Plaza.Desktop.dll", args, env);
        processes.Add(client);
        return client;
    }

    /// <summary>Runs a query on the backend's database file and reads the first column of each row.</summary>
    public List<string> Query(string sql, params (string Name, object Value)[] parameters)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Database, Mode = SqliteOpenMode.ReadOnly }.ToString());
        db.Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach ((string n, object v) in parameters) cmd.Parameters.AddWithValue(n, v);
        using SqliteDataReader r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "");
        return rows;
    }

    /// <summary>Posts a form to the backend and returns the reply's text.</summary>
    public string Post(string path, params (string Key, string Value)[] fields)
    {
        using var http = new HttpClient { BaseAddress = new Uri(Origin), Timeout = TimeSpan.FromSeconds(10) };
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using HttpResponseMessage reply = http.PostAsync(new Uri(path, UriKind.Relative), form).GetAwaiter().GetResult();
        return reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>What every process printed, for a failure message.</summary>
    public string Output => string.Join("\n\n", processes.Select(p => p.Output));

    public void Dispose()
    {
        foreach (ChildProcess p in processes) p.Terminate(TimeSpan.FromSeconds(5));
        foreach (ChildProcess p in processes) p.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private bool BackendAnswers(TimeSpan within)
    {
        using var http = new HttpClient { BaseAddress = new Uri(Origin), Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline && !Backend.HasExited)
        {
            try
            {
                using HttpResponseMessage r = http.GetAsync(new Uri("/health", UriKind.Relative)).GetAwaiter().GetResult();
                if (r.IsSuccessStatusCode) return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }
            Thread.Sleep(200);
        }
        return false;
    }


}
