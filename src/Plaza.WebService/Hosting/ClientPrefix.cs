using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Plaza.WebService.Hosting;

/// <summary>
/// What the rate limiter counts a client by: an IPv4 address whole, an IPv6 address by its /64, since one
/// subscriber is routinely handed a whole /64 and could otherwise take a new address for every request.
/// </summary>
public readonly record struct ClientPrefix(bool IsV6, ulong Bits)
{
    /// <summary>The prefix as a short text key: "4:" or "6:" and its bits in hex.</summary>
    public string Key => (IsV6 ? "6:" : "4:") + Bits.ToString("x", System.Globalization.CultureInfo.InvariantCulture);

    public static ClientPrefix Of(IPAddress? address)
    {
        if (address is null) return default;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        Span<byte> bytes = stackalloc byte[16];
        if (!address.TryWriteBytes(bytes, out int written)) return default;
        return address.AddressFamily == AddressFamily.InterNetworkV6 && written == 16
            ? new ClientPrefix(true, BinaryPrimitives.ReadUInt64BigEndian(bytes))
            : new ClientPrefix(false, BinaryPrimitives.ReadUInt32BigEndian(bytes));
    }
}
