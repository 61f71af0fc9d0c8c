using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Plaza.Server.Net;

/// <summary>
/// Takes in every datagram waiting on a socket with one system call and sends the replies to them with one more
/// (Linux recvmmsg and sendmmsg). A relay under load then pays the kernel's entry and exit once per batch
/// instead of twice per datagram. The slots live in pinned arrays that the kernel reads and writes directly.
/// Used by one thread.
/// </summary>
public sealed class DatagramBatch
{
    private const int MsgWaitForOne = 0x10000;
    private const int SolSocket = 1;
    private const int SoRcvTimeo = 20;
    private const int Eintr = 4;
    private const int Eagain = 11;
    private const int AddressBytes = 28;
    private const int AddressStride = 32;
    private const int MessageBytes = 64;

    private readonly int dataSize;
    private readonly int replyCapacity;
    private readonly byte[] datagrams;
    private readonly byte[] replies;
    private readonly byte[] addresses;
    private readonly IoVec[] receiveIov;
    private readonly IoVec[] replyIov;
    private readonly MMsgHdr[] received;
    private readonly MMsgHdr[] outgoing;
    private readonly nint receivedAt;
    private readonly nint outgoingAt;
    private readonly SocketAddress sender = new(AddressFamily.InterNetworkV6, AddressBytes);
    private int count;
    private int queued;

    /// <summary>Whether this platform has the calls: Linux on a 64-bit processor.</summary>
    public static bool Supported => OperatingSystem.IsLinux() && nint.Size == 8;

    /// <param name="slots">Datagrams taken per call.</param>
    /// <param name="dataSize">The largest datagram served; one more byte is read to tell a longer one.</param>
    /// <param name="replyCapacity">The largest reply.</param>
    public DatagramBatch(int slots, int dataSize, int replyCapacity)
    {
        this.dataSize = dataSize;
        this.replyCapacity = replyCapacity;
        Slots = slots;
        datagrams = GC.AllocateArray<byte>(slots * (dataSize + 1), pinned: true);
        replies = GC.AllocateArray<byte>(slots * replyCapacity, pinned: true);
        addresses = GC.AllocateArray<byte>(slots * AddressStride, pinned: true);
        receiveIov = GC.AllocateArray<IoVec>(slots, pinned: true);
        replyIov = GC.AllocateArray<IoVec>(slots, pinned: true);
        received = GC.AllocateArray<MMsgHdr>(slots, pinned: true);
        outgoing = GC.AllocateArray<MMsgHdr>(slots, pinned: true);
        receivedAt = Marshal.UnsafeAddrOfPinnedArrayElement(received, 0);
        outgoingAt = Marshal.UnsafeAddrOfPinnedArrayElement(outgoing, 0);
        for (int i = 0; i < slots; i++)
        {
            receiveIov[i] = new IoVec(Marshal.UnsafeAddrOfPinnedArrayElement(datagrams, i * (dataSize + 1)), (nuint)(dataSize + 1));
            replyIov[i] = new IoVec(Marshal.UnsafeAddrOfPinnedArrayElement(replies, i * replyCapacity), 0);
            received[i] = new MMsgHdr
            {
                Name = Marshal.UnsafeAddrOfPinnedArrayElement(addresses, i * AddressStride),
                NameLength = AddressStride,
                Iov = Marshal.UnsafeAddrOfPinnedArrayElement(receiveIov, i),
                IovLength = 1,
            };
        }
    }

    public int Slots { get; }

    /// <summary>Datagrams taken by the last <see cref="Receive"/>.</summary>
    public int Count => count;

    /// <summary>
    /// Makes a blocking receive on the socket wait at most the given time, as the relay's receive does; the
    /// batch's calls go round the runtime, so the kernel must know it.
    /// </summary>
    public static void SetReceiveTimeout(Socket socket, int milliseconds)
    {
        // A non-blocking socket would make every receive return at once.
        socket.Blocking = true;
        Span<byte> timeval = stackalloc byte[16];
        BitConverter.TryWriteBytes(timeval, (long)(milliseconds / 1000));
        BitConverter.TryWriteBytes(timeval[8..], (long)(milliseconds % 1000 * 1000));
        socket.SetRawSocketOption(SolSocket, SoRcvTimeo, timeval);
    }

    /// <summary>
    /// Waits for one datagram (at most the socket's receive time-out), then takes every other already waiting,
    /// up to <see cref="Slots"/>. Returns how many; 0 on time-out or error. Forgets the replies queued before.
    /// </summary>
    public int Receive(Socket socket)
    {
        queued = 0;
        // The kernel wrote the address lengths of the slots the last call filled; the rest are as made.
        for (int i = 0; i < count; i++) received[i].NameLength = AddressStride;
        int taken = recvmmsg((int)socket.Handle, receivedAt, (uint)Slots, MsgWaitForOne, 0);
        if (taken < 0)
        {
            // A time-out or a signal; anything else (a closed socket) must not spin the thread.
            int error = Marshal.GetLastPInvokeError();
            if (error != Eagain && error != Eintr) Thread.Sleep(1);
            taken = 0;
        }
        count = taken;
        return taken;
    }

    /// <summary>The length of datagram i, or -1 if it was longer than the data size (and is to be dropped).</summary>
    public int Length(int i) => received[i].Length > dataSize ? -1 : (int)received[i].Length;

    /// <summary>The bytes of datagram i.</summary>
    public ReadOnlySpan<byte> Datagram(int i) => datagrams.AsSpan(i * (dataSize + 1), Math.Max(0, Length(i)));

    /// <summary>The sender of datagram i, in a socket address reused for every call (valid until the next).</summary>
    public SocketAddress Sender(int i)
    {
        int length = (int)Math.Min(received[i].NameLength, AddressBytes);
        addresses.AsSpan(i * AddressStride, length).CopyTo(sender.Buffer.Span);
        sender.Size = length;
        return sender;
    }

    /// <summary>Where the reply to datagram i is written before <see cref="Queue"/>.</summary>
    public Span<byte> ReplyBuffer(int i) => replies.AsSpan(i * replyCapacity, replyCapacity);

    /// <summary>Queues the first <paramref name="length"/> bytes of reply buffer i for its datagram's sender.</summary>
    public void Queue(int i, int length)
    {
        replyIov[i].Length = (nuint)length;
        outgoing[queued++] = new MMsgHdr
        {
            Name = Marshal.UnsafeAddrOfPinnedArrayElement(addresses, i * AddressStride),
            NameLength = received[i].NameLength,
            Iov = Marshal.UnsafeAddrOfPinnedArrayElement(replyIov, i),
            IovLength = 1,
        };
    }

    /// <summary>Sends the queued replies; a reply the kernel refuses is passed to <paramref name="failed"/> and skipped.</summary>
    public void Send(Socket socket, Action<SocketException> failed)
    {
        int sent = 0;
        while (sent < queued)
        {
            int n = sendmmsg((int)socket.Handle, outgoingAt + sent * MessageBytes, (uint)(queued - sent), 0);
            if (n > 0)
            {
                sent += n;
                continue;
            }
            int error = Marshal.GetLastPInvokeError();
            if (n < 0 && error == Eintr) continue;
            failed(new SocketException(error));
            sent++;
        }
        queued = 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int recvmmsg(int fd, nint messages, uint count, int flags, nint timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern int sendmmsg(int fd, nint messages, uint count, int flags);

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec(nint start, nuint length)
    {
        public nint Start = start;
        public nuint Length = length;
    }

    // struct mmsghdr on LP64: a struct msghdr (56 bytes with its tail padding), then the byte count the call wrote.
    [StructLayout(LayoutKind.Explicit, Size = MessageBytes)]
    private struct MMsgHdr
    {
        [FieldOffset(0)] public nint Name;
        [FieldOffset(8)] public uint NameLength;
        [FieldOffset(16)] public nint Iov;
        [FieldOffset(24)] public nuint IovLength;
        [FieldOffset(32)] public nint Control;
        [FieldOffset(40)] public nuint ControlLength;
        [FieldOffset(48)] public int Flags;
        [FieldOffset(56)] public uint Length;
    }
}
