using System.Diagnostics;
using System.Globalization;
using Plaza.Testing;

namespace Plaza.WebService.Tests.Failover;

/// <summary>A throw-away PostgreSQL server on 127.0.0.1, its data and socket in its own folder.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PostgresCluster
{
    private readonly string options;

    private PostgresCluster(string data, int port, string options)
    {
        Data = data;
        Port = port;
        this.options = options;
    }

    public string Data { get; }

    public int Port { get; }

    public string Host => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>A new primary that waits for the standby named <paramref name="standbyName"/> to apply every commit.</summary>
    public static async Task<PostgresCluster> StartPrimaryAsync(string folder, string standbyName)
    {
        string data = await NewDataAsync(folder, "primary");
        await ServerPrograms.PostgresAsync("initdb", "-D", data, "-A", "trust", "-U", "postgres");
        var cluster = new PostgresCluster(data, FreePorts.Tcp(),
            $"-c synchronous_standby_names={standbyName} -c synchronous_commit=remote_apply -c wal_level=replica -c max_wal_senders=4");
        await cluster.StartAsync();
        return cluster;
    }

    /// <summary>
    /// A streaming standby of the primary, copied with pg_basebackup. It is started without a standby of its own,
    /// so that once promoted it commits alone.
    /// </summary>
    public static async Task<PostgresCluster> StartStandbyAsync(string folder, PostgresCluster primary, string name)
    {
        string data = await NewDataAsync(folder, "standby");
        await ServerPrograms.PostgresAsync("pg_basebackup", "-D", data, "-X", "stream", "-R",
            "-d", $"host=127.0.0.1 port={primary.Port} user=postgres application_name={name}");
        var cluster = new PostgresCluster(data, FreePorts.Tcp(), "");
        await cluster.StartAsync();
        return cluster;
    }

    private Task StartAsync() => ServerPrograms.PostgresAsync("pg_ctl", "-D", Data, "-l", Data + "/server.log", "-w", "-t", "60",
        "-o", $"-p {Port} -k {Data} -c listen_addresses=127.0.0.1 -c max_connections=200 {options}", "start");

    /// <summary>Ends the server and its children at once with SIGKILL, as a crash of its machine would.</summary>
    public void Kill()
    {
        int postmaster = int.Parse(File.ReadLines(Path.Combine(Data, "postmaster.pid")).First(), CultureInfo.InvariantCulture);
        int[] children = [.. Directory.GetDirectories("/proc")
            .Select(d => int.TryParse(Path.GetFileName(d), out int pid) ? pid : 0)
            .Where(pid => pid > 0 && ParentOf(pid) == postmaster)];
        foreach (int pid in children.Prepend(postmaster))
        {
            try
            {
                using Process process = Process.GetProcessById(pid);
                process.Kill();
            }
            catch (ArgumentException)
            {
                // Gone already.
            }
        }
    }

    /// <summary>Turns a standby into a primary and returns once it accepts writes.</summary>
    public Task PromoteAsync() => ServerPrograms.PostgresAsync("pg_ctl", "-D", Data, "-w", "-t", "60", "promote");

    /// <summary>Stops a server that may be running; never fails.</summary>
    public async Task StopAsync()
    {
        try
        {
            await ServerPrograms.PostgresAsync("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // Not running.
        }
    }

    private static async Task<string> NewDataAsync(string folder, string name)
    {
        string data = Path.Combine(folder, name);
        Directory.CreateDirectory(data);
        if (ServerPrograms.RunsAsRoot) await ServerPrograms.RunAsync("chown", ["postgres", data]);
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return data;
    }

    private static int ParentOf(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // "pid (name) state ppid ...": the name may hold spaces, so count from its closing parenthesis.
            string[] rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(rest[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
