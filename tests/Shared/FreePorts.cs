using System.Net;
using System.Net.Sockets;

namespace Plaza.Testing;

/// <summary>
/// Ports that nothing listens on at the moment of asking, so that parallel runs never meet. They are drawn below
/// the kernel's ephemeral range: a port the kernel picked would be free again the moment it is handed out, and the
/// kernel could give it to any socket of the tests running beside (the many clients of the relay tests) before the
/// program under test binds it. A process never hands out the same port twice.
/// </summary>
internal static class FreePorts
{
    private const int Lowest = 10_000;
    private static readonly HashSet<int> given = [];

    public static int Tcp() => Draw(static port =>
    {
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
    }, 1);

    /// <summary>A free UDP port whose next port is free too: a relay's movement and voice ports.</summary>
    public static int UdpPair() => Draw(static port =>
    {
        using var first = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
        first.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
        using var second = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
        second.Bind(new IPEndPoint(IPAddress.IPv6Any, port + 1));
    }, 2);

    private static int Draw(Action<int> tryBind, int count)
    {
        int highest = EphemeralStart() - count;
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int port = Random.Shared.Next(Lowest, highest + 1);
            lock (given)
            {
                if (given.Contains(port) || (count == 2 && given.Contains(port + 1))) continue;
                try
                {
                    tryBind(port);
                }
                catch (SocketException)
                {
                    continue;
                }
                for (int i = 0; i < count; i++) given.Add(port + i);
                return port;
            }
        }
        throw new InvalidOperationException("No free port below the ephemeral range.");
    }

    /// <summary>The first port of the kernel's ephemeral range (32768 where it cannot be read).</summary>
    private static int EphemeralStart()
    {
        try
        {
            string[] range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            return range.Length > 0 && int.TryParse(range[0], out int start) && start > Lowest + 1_000 ? start : 32_768;
        }
        catch (IOException)
        {
            return 32_768;
        }
    }
}
