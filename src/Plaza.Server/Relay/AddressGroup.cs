using System.Net;

namespace Plaza.Server.Relay;

/// <summary>
/// The source that a limit counting clients counts: an IPv4 address (also when it reaches the dual-stack socket
/// mapped into IPv6), or an IPv6 /64, the least that one subscriber is given, so that the addresses of one /64
/// count as one.
/// </summary>
public static class AddressGroup
{
    // The low half of ::ffff:a.b.c.d as ReplyBudget.Key reads it: bytes 00 00 FF FF, then the IPv4 address.
    private const ulong MappedMarkMask = 0xFFFF_FFFFUL;
    private const ulong MappedMark = 0xFFFF_0000UL;

    public static (ulong High, ulong Low) Of(SocketAddress address)
    {
        (ulong high, ulong low) = ReplyBudget.Key(address);
        if (address.Family != System.Net.Sockets.AddressFamily.InterNetworkV6) return (high, low);
        return high == 0 && (low & MappedMarkMask) == MappedMark ? (high, low) : (high, 0UL);
    }
}
