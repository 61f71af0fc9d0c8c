/*
 * Runs deploy/install.sh into a scratch root, reads back the two env files it writes, then starts
 * a real backend and relay from those values. Install stages a package folder and runs the script,
 * and Settings turns each env file into a dictionary that serves first for assertions and then as
 * the environment of the child process. RequiresTicketsAsync brings up the backend before the
 * relay, waits until the relay's report shows in the server list, obtains an account and a ticket
 * over HTTP, and probes the relay's UDP port without and with that ticket. One temporary folder
 * holds the package, the root and the database, and goes at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plaza.EndToEnd.Tests.Relay;
using Plaza.Protocol.Tickets;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Package;

/// <summary>
/// deploy/install.sh into a scratch root: the settings it installs hold no example secret, and a backend and a relay
/// started from them (only their addresses, ports and paths moved onto loopback) play only ticketed records.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallSettingsTests
{
    /// <summary>
    /// Limits how long UntilAsync keeps starting new attempts; an attempt already under way may end
    /// later than this.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task The_installed_settings_hold_fresh_keys_and_their_relay_requires_tickets()
    {
        // Package, installed root and SQLite file all live below this folder, so the single delete
        // in the finally block removes everything the test made.
        string folder = Directory.CreateTempSubdirectory("plaza-install-").FullName;
        try
        {
            string root = Path.Combine(folder, "root");
            string said = Install(folder, root);
            string backendEnv = Path.Combine(root, "etc/plaza/backend.env");
            string relayEnv = Path.Combine(root, "etc/plaza/relay-paris.env");
            Dictionary<string, string> backendSettings = Settings(backendEnv);
            Dictionary<string, string> relaySettings = Settings(relayEnv);

            // The key differs per installation, so the test cannot compare it with a constant: it
            // checks the key against the rule and then against the relay's copy. The two must
            // match, or the backend would not accept the relay's reports later on.
            string key = backendSettings["PLAZA__Service__RelayKeys__Paris"];
            Assert.Null(RelayKeyRule.Problem(key));
            Assert.Equal(key, relaySettings["PLAZA__Relay__ReportKey"]);
            // The setting's name is the failure message, so a failure shows which entry still has
            // the example prefix.
            Assert.All(backendSettings.Concat(relaySettings), s => Assert.False(s.Value.StartsWith(RelayKeyRule.ExamplePrefix, StringComparison.OrdinalIgnoreCase), s.Key));
            Assert.Equal("require", relaySettings["PLAZA__Relay__Tickets"]);
            // The script's output has to name both the setting and the file it stands in, for the
            // backend and for the relay.
            Assert.Contains("PLAZA__Service__RelayKeys__Paris of " + backendEnv, said, StringComparison.Ordinal);
            Assert.Contains("PLAZA__Relay__ReportKey of " + relayEnv, said, StringComparison.Ordinal);
            // A second run keeps what the first wrote.
            Install(folder, root);
            // Both runs use the same root, so an equal key shows that the script left an existing
            // env file's key alone. A new key here would part a running backend from its relays.
            Assert.Equal(key, Settings(backendEnv)["PLAZA__Service__RelayKeys__Paris"]);

            await RequiresTicketsAsync(folder, backendSettings, relaySettings);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task RequiresTicketsAsync(string folder, Dictionary<string, string> backendSettings, Dictionary<string, string> relaySettings)
    {
        // The backend's address must be known before either process starts, because the backend
        // listens on it and the relay reports to it.
        int httpPort = FreePorts.Tcp();
        string origin = "http://127.0.0.1:" + httpPort;
        // The certificate and the public ports are the machine's; everything else is as installed.
        Dictionary<string, string> backendEnvironment = backendSettings.Where(s => !s.Key.StartsWith("PLAZA__Kestrel__", StringComparison.Ordinal))
            .ToDictionary(s => s.Key, s => s.Value);
        // Output lines arrive while the test runs and are joined into a failure message below; a
        // concurrent queue can be read while lines are still being added.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using Process backend = BuiltProgram.Start("Plaza.WebService.dll", ["--urls=" + origin, "--Storage:Sqlite=" + Path.Combine(folder, "plaza.db")],
            lines.Enqueue, environment: backendEnvironment);
        // The relay needs two neighbouring ports, movement on this one and voice on the next; only
        // the movement port is probed here.
        int port = FreePorts.UdpPair();
        try
        {
            // The installed settings go in as environment variables and the arguments move only
            // addresses and ports. HostProcess puts its own default report origin first, so the
            // origin given here wins.
            using var relay = new HostProcess(relaySettings, "--Relay:Port=" + port, "--Relay:Host=127.0.0.1", "--Relay:Address=127.0.0.1",
                "--Backend:ReportOrigin=" + origin, "--Relay:MetricsPort=0");
            using var http = new HttpClient { BaseAddress = new Uri(origin), Timeout = TimeSpan.FromSeconds(10) };

            // The relay's reports are taken: the installed key is the backend's.
            Assert.True(await UntilAsync(async () => (await PostAsync(http, "/tarnel/infoservers.php?tick=1", ("localid", "d"), ("version", "20210223")))
                .Contains(";127.0.0.1#", StringComparison.Ordinal)), "the relay never reported:\n" + relay.Output + "\n" + string.Join('\n', lines));

            // A fresh device id makes the backend create a new account, and the ticket request
            // must repeat the same id to be matched with it.
            string localId = "device-" + Guid.NewGuid().ToString("N");
            string account = await PostAsync(http, "/tarnel/manageuser.php?tick=2", ("localid", localId), ("version", "20210223"), ("nickname", "Ines"),
                ("genre", "1"), ("body", "1"), ("email", "ines@example.org"), ("id2", "0"), ("devicemodel", "test"));
            // The reply is a list separated by semicolons with the player id first: "12;x;y" would
            // give 12.
            long id = long.Parse(account.Split(';')[0], CultureInfo.InvariantCulture);
            // Trailing asterisks end the reply and are not part of the ticket; Answered puts its
            // own "**" in front when it builds a record.
            string ticket = (await PostAsync(http, "/tarnel/ticket.php?tick=3", ("localid", localId), ("version", "20210223"), ("server", "127.0.0.1"))).TrimEnd('*');

            // Each probe has its own socket, so a reply to one can't be read as a reply to the
            // other.
            using var bare = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            using var ticketed = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            // The bare probe uses another player id than the ticketed one, so the two do not meet
            // under one id in the relay. When it passes it takes the full three seconds, since
            // silence is the expected result. The ticketed probe after it shows that the silence
            // was not simply a relay that answers nobody.
            Assert.False(Answered(bare, port, id + 1, null), "a record without a ticket was answered");
            Assert.True(Answered(ticketed, port, id, ticket), "a ticketed record was not answered:\n" + relay.Output);
        }
        finally
        {
            // The relay is already gone here, disposed on leaving the try block. Waiting for the
            // backend to end keeps it from writing to plaza.db while the caller deletes the
            // folder.
            if (!backend.HasExited) backend.Kill();
            backend.WaitForExit();
        }
    }

    /// <summary>Whether the relay answers any of a few seconds of records from this socket.</summary>
    private static bool Answered(UdpClient socket, int port, long id, string? ticket)
    {
        var relay = new IPEndPoint(IPAddress.Loopback, port);
        // Records are repeated because UDP may drop one; the first non-empty reply ends the loop
        // early.
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(3);)
        {
            // With id 7, 100 ms on the clock and ticket abc the record is
            // "7;0;1000;0;0;90;0;0;100;**abc"; without a ticket it ends after "100;". The clock
            // value makes the ninth field grow from record to record.
            string record = id.ToString(CultureInfo.InvariantCulture) + ";0;1000;0;0;90;0;0;" + clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) +
                ";" + (ticket is null ? "" : "**" + ticket);
            byte[] bytes = Encoding.ASCII.GetBytes(record);
            socket.Send(bytes, bytes.Length, relay);
            // The poll is also the pacing: with no reply it waits 100 ms, which gives about 30
            // records in the three seconds.
            if (socket.Client.Poll(TimeSpan.FromMilliseconds(100), SelectMode.SelectRead))
            {
                IPEndPoint? from = null;
                if (socket.Receive(ref from).Length > 0) return true;
            }
        }
        return false;
    }

    /// <summary>Runs deploy/install.sh from a package folder of its own (the copied deploy/, placeholder programs) into <paramref name="root"/>.</summary>
    private static string Install(string folder, string root)
    {
        string package = Path.Combine(folder, "package");
        // The package is staged on the first call only. The second call reuses it, and must,
        // because CopyFolder fails on files that already exist.
        if (!Directory.Exists(package))
        {
            CopyFolder(Path.Combine(RepositoryRoot(), "deploy"), Path.Combine(package, "deploy"));
            foreach (string program in new[] { "backend/Plaza.WebService", "relay/Plaza.Relay" })
            {
                string path = Path.Combine(package, program);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "#!/bin/sh\n");
                // These bits are 755 in octal: the owner may read, write and execute, all others
                // read and execute.
                File.SetUnixFileMode(path, (UnixFileMode)0b111_101_101);
            }
        }
        // The script is an argument to bash, so its copy needs no execute permission.
        var start = new ProcessStartInfo("bash", [Path.Combine(package, "deploy", "install.sh")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // This variable points the script at the scratch root; without it the run would aim at the
        // machine's own directories.
        start.Environment["PLAZA_ROOT"] = root;
        using Process install = Process.Start(start)!;
        string output = install.StandardOutput.ReadToEnd() + install.StandardError.ReadToEnd();
        Assert.True(install.WaitForExit(60_000), "install.sh did not finish");
        // The script's whole output serves as the failure message, and on success it goes back to
        // the caller, which looks for the setting names in it.
        Assert.True(install.ExitCode == 0, output);
        return output;
    }

    /// <summary>The settings an env file sets, its comments left out.</summary>
    private static Dictionary<string, string> Settings(string file) =>
        File.ReadAllLines(file).Where(l => l.Length > 0 && l[0] != '#' && l.Contains('='))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    /// <summary>
    /// Posts the fields as a form and returns the body whatever the HTTP status, so an error reply
    /// reaches the caller as text and fails there, in a Contains or a parse.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient http, string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using HttpResponseMessage reply = await http.PostAsync(path, content);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Tries the condition at once and then every 200 ms until it holds or Patience is over. A
    /// refused connection or a timed-out request counts as "not yet"; any other exception leaves
    /// the method and fails the test.
    /// </summary>
    private static async Task<bool> UntilAsync(Func<Task<bool>> condition)
    {
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < Patience; await Task.Delay(200))
        {
            try
            {
                if (await condition()) return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet, or still starting on a busy machine.
            }
        }
        return false;
    }

    /// <summary>
    /// Copies a folder with all its subfolders. File.Copy is used without overwrite, so the target
    /// must not hold the same files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static string RepositoryRoot()
    {
        // Walks up from the test binaries to the first folder that has deploy/install.sh.
        // GetDirectoryName returns null above the file system root, which ends the loop and leads
        // to the exception.
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "deploy", "install.sh"))) return dir;
        throw new DirectoryNotFoundException("No deploy/install.sh above " + AppContext.BaseDirectory);
    }
}
