/*
 * Measures how well a headless client shows a moving peer over simulated network links, one table
 * row per link profile. Run checks that the test bed is available, picks the profiles and either
 * hands them to the voice bench or calls Measure for each in turn. The first Measure builds the
 * bed, services, peer and crowd and owns their disposal; the second starts the client, waits for
 * it to show the peer and marks the time window that PlayFigures evaluates. Exit code 2 means
 * nothing could be measured, 1 that at least one profile failed, and 0 that none did.
 */
using System.Globalization;
using Plaza.Testing.NetworkBed;
using Plaza.Testing.NetworkPlay;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Network;

/// <summary>
/// "network --profile NAME|all|rows [--seconds 30] [--client SETTINGS]": on the network test bed, a headless client on
/// one host; the relay, the backend, a peer walking a circle and the profile's crowd on the other ("rows": the links
/// that players met, <see cref="LinkProfile.Rows"/>). Once the client shows the peer it
/// measures for the given seconds (<see cref="PlayFigures"/>). "--client" adds settings to the client, e.g.
/// "--Movement:SendHz=0" for the closed loop. "--voice" measures voice instead (<see cref="NetworkVoiceBench"/>).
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
        // OfType drops nulls, so a name for which Named finds no profile is left out while the
        // others still run; only an empty selection ends in the usage line below.
        LinkProfile[] profiles = name switch
        {
            "all" => [.. LinkProfile.All],
            "rows" => [.. LinkProfile.Rows],
            _ => [.. name.Split(',').Select(LinkProfile.Named).OfType<LinkProfile>()],
        };
        if (profiles.Length == 0)
        {
            Console.WriteLine("network: --profile NAME[,NAME...]|all|rows, a name of " + string.Join(", ", LinkProfile.All.Concat(LinkProfile.Rows).Select(p => p.Name)));
            return 2;
        }
        foreach (LinkProfile profile in profiles) Console.WriteLine("network: " + profile);
        double seconds = double.Parse(Option(args, "--seconds", "30"), CultureInfo.InvariantCulture);
        // Split at spaces, so "--A=1 --B=2" becomes two settings, and a setting that itself
        // contains a space cannot be passed this way.
        string[] extra = Option(args, "--client") is { } c ? c.Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
        string desktop = Path.Combine(RepoRoot(), "src", "Plaza.Desktop", "bin", "Release", "net10.0", "Plaza.Desktop.dll");
        if (!File.Exists(desktop)) throw new FileNotFoundException("Build the solution in Release first.", desktop);
        Console.WriteLine($"network: {seconds} s measured a profile; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; client {string.Join(' ', extra)}");
        if (args.Contains("--voice"))
        {
            // Count calls Measure for every profile, so a missed one does not stop those after it.
            int missed = profiles.Count(profile => !NetworkVoiceBench.Measure(profile, seconds, desktop));
            return missed == 0 ? 0 : 1;
        }
        Console.WriteLine("profile | records/s at the relay | longest gap ms | peer shown | error p50 / p99 units | shown late by ms");
        Console.WriteLine("---|---|---|---|---|---");
        int failures = 0;
        foreach (LinkProfile profile in profiles)
        {
            string row = Measure(profile, seconds, desktop, extra);
            Console.WriteLine(profile.Name + " | " + row);
            // Failure is recognised by the text alone, so a failure message returned by Measure
            // has to keep starting with "failed".
            if (row.StartsWith("failed", StringComparison.Ordinal)) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    private static string Measure(LinkProfile profile, double seconds, string desktop, string[] extra)
    {
        // Disposal runs in reverse: the crowd in the finally block, then the peer, the services
        // and last the bed they run on.
        using var bed = Bed.Create(profile);
        using var services = new BedServices(bed, AppContext.BaseDirectory);
        using CirclePeer peer = services.Peer(services.CreateAccount("Circle"));
        List<CirclePeer> crowd = services.Crowd();
        try
        {
            return Measure(services, bed.Client, peer, desktop, seconds, extra);
        }
        finally
        {
            foreach (CirclePeer p in crowd) p.Dispose();
        }
    }

    private static string Measure(BedServices services, BedHost host, CirclePeer peer, string desktop, double seconds, string[] extra)
    {
        TimedLines client = services.Client(host, desktop, "client", extra);
        // The leading space and the "=" mark off the whole id: " 12=" matches neither 112 nor 123.
        string peerKey = " " + peer.Id.ToString(CultureInfo.InvariantCulture) + "=";
        if (!BedServices.Wait(() => client.Last("shown ")?.Contains(peerKey, StringComparison.Ordinal) == true, worldWithin))
            return $"failed: the client did not show the peer in {worldWithin.TotalSeconds} s ({client.Last("status ")})";
        string clientId = BedServices.Field(client.Last("status "), "id");
        Thread.Sleep(2000);
        // The window is kept as UTC ticks, and the figures are worked out afterwards for the time
        // between the two marks. The 2 s pause before it keeps the peer's first appearance out.
        long from = DateTime.UtcNow.Ticks;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long to = DateTime.UtcNow.Ticks;
        // Gives records and output lines still on their way when the window closes a moment to
        // come in before the figures are taken.
        Thread.Sleep(500);
        return PlayFigures.Measure(services.Relay, client, clientId, peer, from, to).ToString();
    }
}
