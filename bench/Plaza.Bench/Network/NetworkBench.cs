/*
 * Measures how well a client shows another player over each chosen link profile and prints one
 * table row per profile. Run checks the options and the bed first, then calls Measure, which
 * builds a new bed, lets the client reach the world and hands a time window to PlayFigures. The
 * exit code is 2 when nothing could be run, 1 when a profile failed and 0 otherwise.
 */
using System.Globalization;
using Plaza.Testing.NetworkBed;
using Plaza.Testing.NetworkPlay;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Network;

/// <summary>
/// "network --profile NAME|all [--seconds 30] [--client SETTINGS]": on the network test bed, a headless client on
/// one host; the relay, the backend and a peer walking a circle on the other. Once the client shows the peer it
/// measures for the given seconds (<see cref="PlayFigures"/>). "--client" adds settings to the client, e.g.
/// "--Movement:SendHz=0" for the closed loop.
/// </summary>
internal static class NetworkBench
{
    private static readonly TimeSpan worldWithin = TimeSpan.FromSeconds(90);

    public static int Run(string[] args)
    {
        if (Bed.Unavailable is { } reason)
        {
            Console.WriteLine("network: " + reason);
            return 2;
        }
        string name = Option(args, "--profile", "harsh");
        // An unknown name gives an empty array, which leads to the usage line below.
        LinkProfile[] profiles = name == "all" ? [.. LinkProfile.All] : LinkProfile.Named(name) is { } p ? [p] : [];
        if (profiles.Length == 0)
        {
            Console.WriteLine("network: --profile lan|broadband|mobile|harsh|all");
            return 2;
        }
        double seconds = double.Parse(Option(args, "--seconds", "30"), CultureInfo.InvariantCulture);
        string[] extra = Option(args, "--client") is { } c ? c.Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
        string desktop = Path.Combine(RepoRoot(), "src", "Plaza.Desktop", "bin", "Release", "net10.0", "Plaza.Desktop.dll");
        if (!File.Exists(desktop)) throw new FileNotFoundException("Build the solution in Release first.", desktop);
        Console.WriteLine($"network: {seconds} s measured a profile; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; client {string.Join(' ', extra)}");
        Console.WriteLine("profile | records/s at the relay | longest gap ms | peer shown | error p50 / p99 units | shown late by ms");
        Console.WriteLine("---|---|---|---|---|---");
        int failures = 0;
        foreach (LinkProfile profile in profiles)
        {
            string row = Measure(profile, seconds, desktop, extra);
            Console.WriteLine(profile.Name + " | " + row);
            // Measure reports failure only through this first word, so its message must keep it.
            // The remaining profiles still run.
            if (row.StartsWith("failed", StringComparison.Ordinal)) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    private static string Measure(LinkProfile profile, double seconds, string desktop, string[] extra)
    {
        // Disposal runs in reverse order: the peer, then the services, then the bed they run on.
        using var bed = Bed.Create(profile);
        using var services = new BedServices(bed, AppContext.BaseDirectory);
        using CirclePeer peer = services.Peer(services.CreateAccount("Circle"));
        TimedLines client = services.Client(bed.Client, desktop, "client", extra);
        // The space and the equals sign enclose the id, so that " 7=" does not match inside "
        // 17=".
        string peerKey = " " + peer.Id.ToString(CultureInfo.InvariantCulture) + "=";
        if (!BedServices.Wait(() => client.Last("shown ")?.Contains(peerKey, StringComparison.Ordinal) == true, worldWithin))
            return $"failed: the client did not show the peer in {worldWithin.TotalSeconds} s ({client.Last("status ")})";
        string clientId = BedServices.Field(client.Last("status "), "id");
        // Two seconds keep the start out of the window; the 500 ms after it let its last lines
        // arrive before they are evaluated.
        Thread.Sleep(2000);
        long from = DateTime.UtcNow.Ticks;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long to = DateTime.UtcNow.Ticks;
        Thread.Sleep(500);
        return PlayFigures.Measure(services.Relay, client, clientId, peer, from, to).ToString();
    }
}
