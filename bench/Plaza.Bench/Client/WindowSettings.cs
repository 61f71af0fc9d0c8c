using System.Diagnostics;
using System.Globalization;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Client;

/// <summary>
/// The desktop host's world bench for an account made beforehand, on the bench's relay and backend; and two game
/// windows on that relay and backend, each walking in from the start-up scene on a fresh profile of its own (so
/// each makes its own account and gets its own nickname), with a screenshot of each view.
/// </summary>
internal sealed class WindowSettings(string backendOrigin, int relayPort)
{
    /// <summary>The tour's last view, taken in the world.</summary>
    private const string WorldShot = "4-world.png";

    public string[] Arguments(string localId, long accountId) =>
    [
        "--Bench:Scene=world", "--Bench:AccountId=" + accountId.ToString(CultureInfo.InvariantCulture), "--Bench:LocalId=" + localId,
        "--Relay:Port=" + relayPort.ToString(CultureInfo.InvariantCulture),
        "--Backend:Origin=" + backendOrigin, "--Relays:Paris=127.0.0.1", "--Net:ClientLocalPort=0", "--Graphics:Quality=3",
    ];

    /// <summary>
    /// The game on a fresh profile, walked in as a new player does (the female button, play, Paris), saving a
    /// screenshot of each view into <paramref name="tour"/>; it quits in the world.
    /// </summary>
    private string[] Game(string profile, string tour) =>
    [
        "--Tour:Folder=" + tour, "--Profile:Folder=" + profile, "--LocalPlay:Enabled=false", "--Backend:Origin=" + backendOrigin, "--Relays:Paris=127.0.0.1",
        "--Relay:Port=" + relayPort.ToString(CultureInfo.InvariantCulture), "--Net:ClientLocalPort=0", "--Graphics:Quality=3",
    ];

    /// <summary>Runs both windows at once; returns 0 when both saved their screenshot.</summary>
    public int Pair(string folder)
    {
        Directory.CreateDirectory(folder);
        string dll = Path.Combine(RepoRoot(), "src", "Plaza.Desktop", "bin", "Release", "net10.0", "Plaza.Desktop.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("Build the solution in Release first.", dll);
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            if (string.IsNullOrEmpty(display))
            {
                display = ":" + Random.Shared.Next(500, 900).ToString(CultureInfo.InvariantCulture);
                xvfb = Process.Start(new ProcessStartInfo("Xvfb", [display, "-screen", "0", "2600x800x24", "-nolisten", "tcp"]) { RedirectStandardError = true });
                Thread.Sleep(1000);
            }
            string a = Path.Combine(folder, "a"), b = Path.Combine(folder, "b");
            Directory.CreateDirectory(a);
            Directory.CreateDirectory(b);
            string profiles = Directory.CreateTempSubdirectory("plaza-windows-").FullName;
            using Process one = Start(dll, display, Game(Path.Combine(profiles, "a"), a));
            using Process two = Start(dll, display, Game(Path.Combine(profiles, "b"), b));
            one.WaitForExit();
            two.WaitForExit();
            Directory.Delete(profiles, recursive: true);
            string worldA = Path.Combine(a, WorldShot), worldB = Path.Combine(b, WorldShot);
            bool saved = File.Exists(worldA) && File.Exists(worldB);
            Console.WriteLine("client: two windows on one relay, screenshots in the world " + (saved ? worldA + " and " + worldB : "missing"));
            return saved ? 0 : 1;
        }
        finally
        {
            if (xvfb is { HasExited: false })
            {
                xvfb.Kill();
                xvfb.Dispose();
            }
        }
    }

    private static Process Start(string dll, string display, string[] args)
    {
        var info = new ProcessStartInfo("dotnet", [dll, .. args])
        {
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = display;
        if (Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") is null) info.Environment["ALSOFT_DRIVERS"] = "null";
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    }
}
