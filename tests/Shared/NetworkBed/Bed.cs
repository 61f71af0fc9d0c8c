using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Plaza.Testing.NetworkBed;

/// <summary>
/// Two test hosts, <see cref="Client"/> and <see cref="Server"/>, each in a network namespace of its own, joined by
/// a link with a 1,500-byte MTU that delays and drops packets as a <see cref="LinkProfile"/> says.
///
/// The link: each host's veth (MTU 1500) ends on a bridge in a third, "wire" namespace; one bridge holds a tap
/// served by a vde_switch hub, the other a tap that wirefilter opens, and wirefilter joins the two, delaying every
/// frame both ways, each by its own draw (so datagrams may arrive out of order, as on a real path). Loss is an
/// nftables rule on each host's ingress ("numgen random mod 1000 &lt; N drop"), which sees IP fragments one by one,
/// so a datagram of four fragments is lost when any one of them is.
///
/// Use, as root with ip, nft, vde_switch and wirefilter installed (<see cref="Unavailable"/> says why not):
/// <code>
/// using var bed = Bed.Create(LinkProfile.Harsh);
/// Socket relay = bed.Server.Open(() => new Socket(...));    // made inside the server's namespace
/// Process client = bed.Client.Start(new ProcessStartInfo("dotnet") { ArgumentList = { ... } });
/// // the client reaches the server at bed.Server.Address
/// bed.Cut(); ... bed.Restore();                             // drop everything both ways, then the profile again
/// </code>
/// The hosts' namespaces are the bed's own, so programs on them may use the system's usual ports.
/// <c>Plaza.Testing.NetworkPlay.BedServices</c> starts the backend and the relay on the server host.
/// Dispose kills what the hosts started and removes the namespaces, links, rules and the bed's folder, also
/// after a failed <see cref="Create"/>.
/// </summary>
internal sealed class Bed : IDisposable
{
    /// <summary>RFC 2544's range for testing network devices: never a real host.</summary>
    public static readonly IPAddress ClientAddress = IPAddress.Parse("198.18.0.1");
    public static readonly IPAddress ServerAddress = IPAddress.Parse("198.18.0.2");
    public const int Mtu = 1500;

    private const string ClientMac = "02:00:c6:12:00:01";
    private const string ServerMac = "02:00:c6:12:00:02";
    private const string ClientLink = "bed0";
    private const string ServerLink = "bed0";
    private static readonly string[] Tools = ["ip", "nft", "vde_switch", "wirefilter"];

    private readonly string wire;
    private readonly string folder;
    private readonly List<Process> wireProcesses = [];
    private bool disposed;

    private Bed(LinkProfile profile)
    {
        Profile = profile;
        string id = $"pzbed{Environment.ProcessId}x{Random.Shared.Next(0x10000):x4}";
        Client = new BedHost(id + "c", ClientAddress);
        Server = new BedHost(id + "s", ServerAddress);
        wire = id + "w";
        folder = Directory.CreateTempSubdirectory(id + "-").FullName;
    }

    /// <summary>Why a bed cannot be made here (not root, a tool missing), or null when it can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "The network test bed needs Linux namespaces.";
            if (geteuid() != 0)
                return "The network test bed needs root (scripts/test.sh runs as root in CI).";
            string[] missing = Tools.Where(t => !BedCommand.OnPath(t)).ToArray();
            return missing.Length > 0 ? "The network test bed needs " + string.Join(", ", missing) + " (scripts/test.sh installs nftables and vde2)." : null;
        }
    }

    public LinkProfile Profile { get; }

    public BedHost Client { get; }

    public BedHost Server { get; }

    /// <summary>Makes the two hosts and their link; a failure removes whatever was made and is passed on.</summary>
    public static Bed Create(LinkProfile profile)
    {
        if (Unavailable is { } reason) throw new InvalidOperationException(reason);
        SweepOrphans();
        var bed = new Bed(profile);
        try
        {
            bed.Build();
            return bed;
        }
        catch
        {
            bed.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Removes the namespaces of beds whose process is gone (killed before its teardown could run, say by a test
    /// run's time-out); a bed of a process that still runs is never touched.
    /// </summary>
    private static void SweepOrphans()
    {
        const string folder = "/var/run/netns";
        if (!Directory.Exists(folder)) return;
        foreach (string path in Directory.GetFiles(folder, "pzbed*"))
        {
            string name = Path.GetFileName(path);
            int x = name.IndexOf('x', StringComparison.Ordinal);
            if (x <= 5 || !int.TryParse(name.AsSpan(5, x - 5), out int pid) || Directory.Exists("/proc/" + pid)) continue;
            BedCommand.TryRun("ip", "netns", "del", name);
        }
    }

    /// <summary>Drops every packet both ways, as a cut cable would, until <see cref="Restore"/>.</summary>
    public void Cut() => SetLoss(1000);

    /// <summary>Back to the profile's loss after <see cref="Cut"/>.</summary>
    public void Restore() => SetLoss(Profile.HostLossPerMille);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Client.KillAll();
        Server.KillAll();
        foreach (Process p in wireProcesses) BedCommand.End(p);
        foreach (string ns in new[] { Client.Name, Server.Name, wire }) BedCommand.TryRun("ip", "netns", "del", ns);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A socket file still held; the temporary folder is cleared by the system.
        }
    }

    private void Build()
    {
        foreach (string ns in new[] { Client.Name, Server.Name, wire })
        {
            BedCommand.Run("ip", "netns", "add", ns);
            BedCommand.Run("ip", "-n", ns, "link", "set", "lo", "up");
        }
        BedCommand.Run("ip", "netns", "exec", wire, "sysctl", "-q", "-w", "net.ipv6.conf.all.disable_ipv6=1");
        Leg(Client, ClientLink, ClientMac, "c1", "bc", "ta");
        Leg(Server, ServerLink, ServerMac, "s1", "bs", "tb");
        BedCommand.Run("ip", "-n", Client.Name, "neigh", "replace", ServerAddress.ToString(), "lladdr", ServerMac, "dev", ClientLink, "nud", "permanent");
        BedCommand.Run("ip", "-n", Server.Name, "neigh", "replace", ClientAddress.ToString(), "lladdr", ClientMac, "dev", ServerLink, "nud", "permanent");

        string hub = Path.Combine(folder, "hub");
        WireProcess("vde_switch", ["--hub", "--tap", "ta", "--sock", hub]);
        WaitFor(Path.Combine(hub, "ctl"));
        // -N: each frame's delay is drawn on its own, as the profile says; in order, a frame would also wait for
        // every slower one before it, and at 30 datagrams a second the median delay would climb toward the top.
        WireProcess("wirefilter", ["-N", "-v", hub + ":tap://tb", "-d", Profile.WirefilterDelay, .. Profile.WirefilterExtras()]);
        WaitForLink();

        foreach ((BedHost host, string link) in new[] { (Client, ClientLink), (Server, ServerLink) })
            Nft(host, $"table netdev bed {{ chain ingress {{ type filter hook ingress device {link} priority 0; }}; }}");
        SetLoss(Profile.HostLossPerMille);
    }

    /// <summary>The hub and the filter take a moment to join: a datagram must cross before the bed is handed out.</summary>
    private void WaitForLink()
    {
        using Socket listener = Server.Open(() => Udp(ServerAddress));
        using Socket sender = Client.Open(() => Udp(ClientAddress));
        var to = (IPEndPoint)listener.LocalEndPoint!;
        var buffer = new byte[16];
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            sender.SendTo("bed"u8, to);
            if (listener.Poll(TimeSpan.FromMilliseconds(50), SelectMode.SelectRead))
            {
                listener.Receive(buffer);
                return;
            }
        }
        throw new TimeoutException("No datagram crossed the bed's link in 10 s.");
    }

    private static Socket Udp(IPAddress address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(address, 0));
        return socket;
    }

    /// <summary>A host's veth into the wire namespace, where its peer and a tap share a bridge.</summary>
    private void Leg(BedHost host, string link, string mac, string peer, string bridge, string tap)
    {
        BedCommand.Run("ip", "link", "add", link, "netns", host.Name, "address", mac, "mtu", Mtu.ToString(),
            "type", "veth", "peer", "name", peer, "netns", wire, "mtu", Mtu.ToString());
        BedCommand.Run("ip", "-n", host.Name, "addr", "add", host.Address + "/24", "dev", link);
        BedCommand.Run("ip", "-n", host.Name, "link", "set", link, "up");
        BedCommand.Run("ip", "-n", wire, "tuntap", "add", tap, "mode", "tap");
        BedCommand.Run("ip", "-n", wire, "link", "add", bridge, "type", "bridge");
        foreach (string member in new[] { peer, tap }) BedCommand.Run("ip", "-n", wire, "link", "set", member, "master", bridge);
        foreach (string dev in new[] { peer, tap, bridge }) BedCommand.Run("ip", "-n", wire, "link", "set", dev, "up");
    }

    /// <summary>
    /// A daemon of the wire namespace, its stdin a pipe held open (both read commands from it and end when it
    /// closes), its output in the bed's folder.
    /// </summary>
    private void WireProcess(string file, IEnumerable<string> arguments)
    {
        string log = Path.Combine(folder, file + ".log");
        var start = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardInput = true };
        foreach (string a in new[] { "netns", "exec", wire, "sh", "-c", "exec \"$0\" \"$@\" >" + log + " 2>&1", file }) start.ArgumentList.Add(a);
        foreach (string a in arguments) start.ArgumentList.Add(a);
        Process process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start.");
        wireProcesses.Add(process);
        Thread.Sleep(100);
        if (process.HasExited) throw new InvalidOperationException($"{file} ended at once: {File.ReadAllText(log).Trim()}");
    }

    private void SetLoss(int perMille)
    {
        foreach (BedHost host in new[] { Client, Server })
        {
            string rule = perMille <= 0 ? ""
                : perMille >= 1000 ? "add rule netdev bed ingress drop\n"
                : $"add rule netdev bed ingress meta protocol ip numgen random mod 1000 < {perMille} drop\n";
            Nft(host, "flush chain netdev bed ingress\n" + rule);
        }
    }

    /// <summary>One nft script, applied as one transaction inside the host's namespace.</summary>
    private void Nft(BedHost host, string script)
    {
        string file = Path.Combine(folder, host.Name + ".nft");
        File.WriteAllText(file, script + "\n");
        BedCommand.Run("ip", "netns", "exec", host.Name, "nft", "-f", file);
    }

    private static void WaitFor(string path)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(path) && !Directory.Exists(path))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException(path + " did not appear.");
            Thread.Sleep(20);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();
}
