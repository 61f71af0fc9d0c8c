/*
 * Exercises DatagramBatch over real loopback sockets: one Receive fills the slots, the caller
 * reads each slot and writes its answer into the same slot's reply buffer, and Queue followed by
 * Send returns the answers to the senders. Slot numbers tie datagram, sender and reply together.
 * The helpers open the sockets and turn addresses into a form that can be compared.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plaza.Server.Net;

namespace Plaza.Server.Tests.Net;

public sealed class DatagramBatchTests
{
    private const int DataSize = 200;

    /// <summary>
    /// A dual-mode socket takes IPv4 clients too, and port 0 lets the system pick a free port. The
    /// 300 ms time-out bounds a Receive that finds nothing.
    /// </summary>
    private static Socket Server()
    {
        var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
        socket.Bind(new IPEndPoint(IPAddress.IPv6Any, 0));
        DatagramBatch.SetReceiveTimeout(socket, 300);
        return socket;
    }

    /// <summary>
    /// The receive time-out makes a missing answer fail the test instead of blocking it.
    /// </summary>
    private static Socket Client(string address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        return socket;
    }

    private static int PortOf(Socket socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;

    [Fact]
    public void Takes_every_waiting_datagram_at_once_drops_the_oversized_and_answers_each_sender_in_order()
    {
        using Socket server = Server();
        using Socket a = Client("127.0.0.2"), b = Client("127.0.0.3");
        var to = new IPEndPoint(IPAddress.Loopback, PortOf(server));
        a.SendTo("one"u8, to);
        b.SendTo(new byte[DataSize + 1], to);
        b.SendTo("two"u8, to);
        a.SendTo("three"u8, to);
        // All four wait in the socket before the batch looks.
        Thread.Sleep(100);

        var batch = new DatagramBatch(slots: 8, DataSize, replyCapacity: 64);
        Assert.Equal(4, batch.Receive(server));

        // A negative length marks a datagram that was too big, here 201 bytes for 200. It still
        // takes a slot, so the later ones keep their positions.
        string[] texts = [.. Enumerable.Range(0, 4).Select(i => batch.Length(i) < 0 ? "dropped" : Encoding.UTF8.GetString(batch.Datagram(i)))];
        Assert.Equal(["one", "dropped", "two", "three"], texts);
        Assert.Equal(b.LocalEndPoint, Sender(batch, 2));
        Assert.Equal(a.LocalEndPoint, Sender(batch, 3));

        // Slot 1 was dropped and gets no answer.
        foreach (int i in new[] { 0, 2, 3 })
        {
            int length = Encoding.UTF8.GetBytes("re:" + texts[i], batch.ReplyBuffer(i));
            batch.Queue(i, length);
        }
        var failures = new List<SocketException>();
        batch.Send(server, failures.Add);

        Assert.Empty(failures);
        // Client a sent from slots 0 and 3, so its two answers must arrive in that order.
        Assert.Equal(["re:one", "re:three"], [Receive(a), Receive(a)]);
        Assert.Equal("re:two", Receive(b));
    }

    [Fact]
    public void With_nothing_to_take_a_receive_waits_out_the_time_out_and_returns_none()
    {
        using Socket server = Server();
        var batch = new DatagramBatch(slots: 4, DataSize, replyCapacity: 64);

        var clock = Stopwatch.StartNew();
        Assert.Equal(0, batch.Receive(server));

        // The lower bound sits a little under 300 ms to allow for timer inaccuracy.
        Assert.InRange(clock.ElapsedMilliseconds, 250, 2000);
    }

    /// <summary>
    /// The dual-mode socket reports IPv4 senders as IPv6-mapped addresses, which would not equal
    /// the client's own IPv4 end point, so the address is mapped back first.
    /// </summary>
    private static EndPoint Sender(DatagramBatch batch, int i)
    {
        var any = new IPEndPoint(IPAddress.IPv6Any, 0);
        var sender = (IPEndPoint)any.Create(batch.Sender(i));
        return new IPEndPoint(sender.Address.MapToIPv4(), sender.Port);
    }

    private static string Receive(Socket socket)
    {
        var buffer = new byte[64];
        return Encoding.UTF8.GetString(buffer, 0, socket.Receive(buffer));
    }
}
