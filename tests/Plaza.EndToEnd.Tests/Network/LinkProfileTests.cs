using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Plaza.Testing.NetworkBed;
using Xunit.Abstractions;

namespace Plaza.EndToEnd.Tests.Network;

/// <summary>
/// A UDP echo across the test bed: the round trip and the share of echoes that come back are what the profile
/// says, and a datagram larger than the 1,500-byte MTU crosses in fragments that are each lost on their own.
/// </summary>
[Collection(NetworkBedCollection.Name)]
public sealed class LinkProfileTests(ITestOutputHelper output)
{
    private const int Echoes = 400;
    private static readonly TimeSpan Spacing = TimeSpan.FromMilliseconds(5);

    [BedTheory]
    [InlineData("lan", 40)]
    [InlineData("broadband", 40)]
    [InlineData("mobile", 40)]
    [InlineData("harsh", 40)]
    [InlineData("harsh", 5526)]
    public void EchoSeesTheProfile(string name, int size)
    {
        LinkProfile profile = LinkProfile.Named(name)!;
        using var bed = Bed.Create(profile);
        using Socket echo = bed.Server.Open(() => Bound(bed.Server.Address));
        using Socket client = bed.Client.Open(() => Bound(bed.Client.Address));
        using var stop = new CancellationTokenSource();
        var echoer = new Thread(() => Echo(echo, stop.Token)) { IsBackground = true };
        echoer.Start();

        List<double> rtts = Measure(client, (IPEndPoint)echo.LocalEndPoint!, size);
        stop.Cancel();
        echoer.Join();

        int fragments = (size + 8 + Bed.Mtu - 21) / (Bed.Mtu - 20);
        double expected = Echoes * Math.Pow(profile.RoundTripDelivery, fragments);
        double sd = Math.Sqrt(expected * (1 - expected / Echoes));
        rtts.Sort();
        double p10 = rtts[rtts.Count / 10], p50 = rtts[rtts.Count / 2], p90 = rtts[rtts.Count * 9 / 10];
        output.WriteLine($"{profile}, {size} B in {fragments} fragments: {rtts.Count}/{Echoes} back (expected {expected:0}), rtt p10 {p10:0.0} p50 {p50:0.0} p90 {p90:0.0} ms");

        Assert.InRange(rtts.Count, expected - 4 * sd - 2, expected + 4 * sd + 2);
        double twoWay = 2 * profile.DelayMs;
        // The median of two symmetric spreads sits on the two delays, give or take a little of the spread; the filter
        // is a program, so a busy machine adds to it (never takes away).
        Assert.InRange(p50, twoWay - 0.25 * profile.JitterMs - 1, twoWay * 1.5 + 40);
        // Two independent uniform delays of ± J: the middle 80% of round trips spans about 1.9 J (less for a datagram
        // of several fragments, which waits for the slowest).
        Assert.InRange(p90 - p10, profile.JitterMs * 0.8, profile.JitterMs * 3 + 40);
    }

    private static Socket Bound(IPAddress address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 500 };
        socket.Bind(new IPEndPoint(address, 0));
        return socket;
    }

    private static void Echo(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                int n = socket.ReceiveFrom(buffer, ref from);
                socket.SendTo(buffer.AsSpan(0, n), from);
            }
            catch (SocketException)
            {
                // The receive time-out: look at the stop flag again.
            }
        }
    }

    /// <summary>Sends the echoes at a steady pace while a second thread takes the replies; the round trips in ms.</summary>
    private static List<double> Measure(Socket socket, IPEndPoint to, int size)
    {
        var sentAt = new long[Echoes];
        var rtts = new List<double>();
        var seen = new bool[Echoes];
        var receiver = new Thread(() =>
        {
            var buffer = new byte[65536];
            while (true)
            {
                int n;
                try
                {
                    n = socket.Receive(buffer);
                }
                catch (SocketException)
                {
                    return; // quiet for half a second after the last echo: all in
                }
                int i = BinaryPrimitives.ReadInt32LittleEndian(buffer);
                if (n != size || i < 0 || i >= Echoes || seen[i]) continue;
                seen[i] = true;
                rtts.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref sentAt[i])).TotalMilliseconds);
            }
        }) { IsBackground = true };
        receiver.Start();
        var payload = new byte[size];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Echoes; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(payload, i);
            Volatile.Write(ref sentAt[i], Stopwatch.GetTimestamp());
            socket.SendTo(payload, to);
            TimeSpan next = Spacing * (i + 1) - clock.Elapsed;
            if (next > TimeSpan.Zero) Thread.Sleep(next);
        }
        receiver.Join();
        return rtts;
    }
}
