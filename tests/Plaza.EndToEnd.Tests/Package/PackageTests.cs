/*
 * Builds the packages with scripts/package.sh, unpacks them in a temporary folder and runs the
 * game and the backend from there. Run serves commands that must finish and hands back their exit
 * code and output, while Start serves the backend, which stays up until the finally block kills
 * it. Both take their settings from Info, where a null environment inherits the test's own and a
 * given one replaces it entirely. The build inherits, since it needs the SDK; the game, the
 * installer and the backend get Bare. The steps depend on each other, so the first failure ends
 * the test.
 */
using System.Diagnostics;
using Plaza.EndToEnd.Tests.Desktop;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Package;

/// <summary>
/// The downloadable packages: the Linux game started from a clean folder with no .NET on the path, and the server
/// package installed by deploy/install.sh without the SDK, its backend answering.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class PackageTests
{
    private static readonly TimeSpan buildTimeout = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan runTimeout = TimeSpan.FromSeconds(90);

    // What a machine without .NET offers: the system's programs only.
    private const string BarePath = "/usr/sbin:/usr/bin:/sbin:/bin";

    [DisplayFact]
    public void The_linux_package_runs_from_a_clean_folder_and_the_server_package_installs_without_the_sdk()
    {
        string folder = Directory.CreateTempSubdirectory("plaza-package-").FullName;
        Process? backend = null;
        try
        {
            // Packages land inside the temporary folder, so the final delete removes them too.
            string packages = Path.Combine(folder, "packages");
            (int built, string log) = Run(buildTimeout, null, null, "bash", Path.Combine(RepositoryRoot(), "scripts", "package.sh"),
                "--rid", "linux-x64", "--servers", "--out", packages);
            Assert.True(built == 0, log);
            Assert.Matches(@"Plaza-linux-x64: \S+ unpacked, \S+ as Plaza-linux-x64\.tar\.gz", log);

            // The game, unpacked where nothing else is, started without dotnet or its settings in reach.
            string clean = Path.Combine(folder, "clean");
            Directory.CreateDirectory(clean);
            Assert.Equal(0, Run(runTimeout, null, null, "tar", "-C", clean, "-xzf", Path.Combine(packages, "Plaza-linux-x64.tar.gz")).Code);
            string game = Path.Combine(clean, "Plaza-linux-x64");
            // The assertion's message is the file name, so a failure names what the package lacks.
            Assert.All(["README.md", "appsettings.json", "fonts/DejaVuSans.ttf", "Plaza.Desktop"], f => Assert.True(File.Exists(Path.Combine(game, f)), f));
            // Run waits for the game to exit, so the picture is complete when it is loaded below.
            string shot = Path.Combine(folder, "shot.png");
            (int ran, string output) = Run(runTimeout, game, Bare(folder), Path.Combine(game, "Plaza.Desktop"),
                "--screenshot", shot, "--frames", "40", "--LocalPlay:Enabled=false", "--Backend:Origin=http://127.0.0.1:9");
            Assert.True(ran == 0, output);
            PngImage img = PngImage.Load(shot);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // The start-up scene: sky blue above, the dark gender panel in the middle.
            (byte r, byte g, byte b) = img[20, 20];
            // Blue must be both strong and well above red: (100, 180, 235) passes, while white
            // (255, 255, 255) fails the second test.
            Assert.True(b > 200 && b > r + 40, $"sky {r},{g},{b}");
            (r, g, b) = img[640, 300];
            Assert.True(r < 60 && g < 70 && b < 90, $"panel {r},{g},{b}");

            // The servers: installed under a root folder by the packaged install.sh, no SDK on the path.
            string servers = Path.Combine(folder, "servers");
            string root = Path.Combine(folder, "root");
            Directory.CreateDirectory(servers);
            Assert.Equal(0, Run(runTimeout, null, null, "tar", "-C", servers, "-xzf", Path.Combine(packages, "plaza-server-linux-x64.tar.gz")).Code);
            Dictionary<string, string> env = Bare(folder);
            // Added to a fresh dictionary from Bare, so the variable reaches the installer but not
            // the backend started later.
            env["PLAZA_ROOT"] = root;
            (int installed, string said) = Run(runTimeout, null, env, "bash", Path.Combine(servers, "plaza-server-linux-x64", "deploy", "install.sh"));
            Assert.True(installed == 0, said);
            // The paths below the root have no leading slash, because Path.Combine would drop the
            // root before an absolute path and look at the real system.
            Assert.True(File.Exists(Path.Combine(root, "etc/systemd/system/plaza-backend.service")));
            Assert.True(File.Exists(Path.Combine(root, "opt/plaza/relay/Plaza.Relay")));

            int port = FreePorts.Tcp();
            backend = Start(Path.Combine(root, "opt/plaza/backend/Plaza.WebService"), Bare(folder),
                "--urls=http://127.0.0.1:" + port, "--Storage:Sqlite=" + Path.Combine(folder, "plaza.db"));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            string health = "";
            // The pause sits in the loop's step, so it follows each attempt, failed or not. The 30
            // s are checked only between attempts, and one attempt may take up to 2 s more.
            for (var clock = Stopwatch.StartNew(); health != "ok" && clock.Elapsed < TimeSpan.FromSeconds(30); Thread.Sleep(200))
            {
                // Result wraps a refused connection, an error status or a time-out in
                // AggregateException, so each of them simply leads to another try.
                try { health = http.GetStringAsync("http://127.0.0.1:" + port + "/health").Result; }
                catch (AggregateException) { }
            }
            Assert.Equal("ok", health);
        }
        finally
        {
            // The backend is null when an earlier step failed, and the pattern is then false. It
            // must be gone before the folder is deleted, since its program and database are in
            // there.
            if (backend is { HasExited: false })
            {
                backend.Kill(entireProcessTree: true);
                backend.WaitForExit();
            }
            backend?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>An environment with the system's programs only, a home of its own and the display.</summary>
    private static Dictionary<string, string> Bare(string folder) => new()
    {
        ["PATH"] = BarePath,
        ["HOME"] = Path.Combine(folder, "home"),
        ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "",
        ["ALSOFT_DRIVERS"] = "null",
    };

    /// <summary>
    /// Climbs from the test's output folder until scripts/package.sh is found. The base directory
    /// ends in a separator, so the first step only strips that; GetDirectoryName gives null above
    /// the root, which ends the loop.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "scripts", "package.sh"))) return dir;
        throw new DirectoryNotFoundException("No scripts/package.sh above " + AppContext.BaseDirectory);
    }

    private static ProcessStartInfo Info(string? workingDirectory, Dictionary<string, string>? environment, string file, string[] args)
    {
        var info = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        if (environment is not null)
        {
            // The collection starts as a copy of this process's variables, so without clearing it
            // the dotnet path and settings would leak into the child.
            info.Environment.Clear();
            foreach ((string k, string v) in environment) info.Environment[k] = v;
        }
        return info;
    }

    private static (int Code, string Output) Run(TimeSpan timeout, string? workingDirectory, Dictionary<string, string>? environment,
        string file, params string[] args)
    {
        using Process p = Process.Start(Info(workingDirectory, environment, file, args)) ?? throw new InvalidOperationException(file + " did not start");
        // Both streams are read while the process runs; if one were left unread, a full pipe would
        // block the child and the wait would time out.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree is killed because a script's children would otherwise outlive it.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not finish in " + timeout);
        }
        // Result waits for both streams to end. The text is all of stdout followed by all of
        // stderr, not in the order it was printed.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The caller owns the returned process and must end and dispose of it.
    /// </summary>
    private static Process Start(string file, Dictionary<string, string> environment, params string[] args)
    {
        ProcessStartInfo info = Info(null, environment, file, args);
        var p = new Process { StartInfo = info };
        // The lines are dropped, but reading them keeps the pipes from filling up and stalling a
        // process that runs on.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.Start();
        // Asynchronous reading can only begin once the process has started.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
