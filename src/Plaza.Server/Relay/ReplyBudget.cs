using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Plaza.Engine.Logging;

namespace Plaza.Server.Relay;

/// <summary>
/// Reply bytes per second allowed to one source address, as a token bucket per address holding at most one
/// second's worth. Source addresses of UDP can be forged, and a small record draws a large reply, so without
/// it a relay could be aimed at a third party. The same bucket counts other things per address (new ids a
/// second). Used by one relay thread only.
/// </summary>
public sealed class ReplyBudget
{
    // A fixed table, so a turn allocates nothing; an address not charged for a second holds a full bucket
    // and its slot may be taken by another.
    private const int Slots = 4096;
    private const int Probes = 16;

    private readonly string owner;
    private readonly string droppedWhat;
    private readonly long bytesPerSecond;
    private readonly bool perGroup;
    private readonly ulong[] keyHigh = new ulong[Slots];
    private readonly ulong[] keyLow = new ulong[Slots];
    private readonly long[] tokens = new long[Slots];
    private readonly long[] charged = new long[Slots];
    private readonly bool[] used = new bool[Slots];
    private long dropped;
    private long reportedDropped;
    private long reportedAt;

    /// <param name="owner">Prefix of the log line that counts drops.</param>
    /// <param name="bytesPerSecond">The budget; 0 or less lets every reply through.</param>
    /// <param name="droppedWhat">The log line after the owner: what it counts.</param>
    /// <param name="perGroup">One budget per <see cref="AddressGroup"/> (an IPv6 /64) rather than per address.</param>
    public ReplyBudget(string owner, long bytesPerSecond, string droppedWhat = "Reply budget: {0} replies dropped", bool perGroup = false)
    {
        this.perGroup = perGroup;
        this.owner = owner;
        this.bytesPerSecond = bytesPerSecond;
        this.droppedWhat = droppedWhat;
    }

    /// <summary>Replies dropped so far because their address had spent its budget.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Charges a reply of <paramref name="bytes"/> to its destination; false means drop it.</summary>
    public bool TryTake(SocketAddress destination, int bytes)
    {
        if (bytesPerSecond <= 0) return true;
        long now = Stopwatch.GetTimestamp();
        (ulong high, ulong low) = perGroup ? AddressGroup.Of(destination) : Key(destination);
        int slot = Find(high, low, now);
        long elapsed = now - charged[slot];
        if (elapsed >= Stopwatch.Frequency)
        {
            tokens[slot] = bytesPerSecond;
            charged[slot] = now;
        }
        else if ((long)(elapsed * (double)bytesPerSecond / Stopwatch.Frequency) is var added and > 0)
        {
            // The clock moves on by the time the whole tokens took, so a small rate asked often still refills.
            tokens[slot] = Math.Min(bytesPerSecond, tokens[slot] + added);
            charged[slot] += (long)(added * (double)Stopwatch.Frequency / bytesPerSecond);
        }
        if (tokens[slot] >= bytes)
        {
            tokens[slot] -= bytes;
            return true;
        }
        Interlocked.Increment(ref dropped);
        if (now - reportedAt >= Stopwatch.Frequency)
        {
            Log.Write(owner + "#" + string.Format(System.Globalization.CultureInfo.InvariantCulture, droppedWhat, dropped - reportedDropped));
            reportedDropped = dropped;
            reportedAt = now;
        }
        return false;
    }

    private int Find(ulong high, ulong low, long now)
    {
        int start = HashCode.Combine(high, low) & (Slots - 1);
        int free = -1;
        int stalest = start;
        for (int p = 0; p < Probes; p++)
        {
            int i = (start + p) & (Slots - 1);
            if (used[i] && keyHigh[i] == high && keyLow[i] == low) return i;
            if (free < 0 && (!used[i] || now - charged[i] >= Stopwatch.Frequency)) free = i;
            if (charged[i] < charged[stalest]) stalest = i;
        }
        // With every probed slot busy this second, the one charged longest ago starts afresh.
        int slot = free >= 0 ? free : stalest;
        used[slot] = true;
        keyHigh[slot] = high;
        keyLow[slot] = low;
        tokens[slot] = bytesPerSecond;
        charged[slot] = now - Stopwatch.Frequency;
        return slot;
    }

    /// <summary>The address of a socket address, without its port: a victim's every port shares one budget.</summary>
    internal static (ulong High, ulong Low) Key(SocketAddress address)
    {
        ReadOnlySpan<byte> raw = address.Buffer.Span[..address.Size];
        // sockaddr_in6 keeps the address at offset 8 and sockaddr_in at offset 4, on every platform.
        return address.Family == AddressFamily.InterNetworkV6 && raw.Length >= 24
            ? (BinaryPrimitives.ReadUInt64LittleEndian(raw[8..]), BinaryPrimitives.ReadUInt64LittleEndian(raw[16..]))
            : (0UL, raw.Length >= 8 ? BinaryPrimitives.ReadUInt32LittleEndian(raw[4..]) : 0UL);
    }
}
