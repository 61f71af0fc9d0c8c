/*
 * Runs the relay host as a child process and checks its life from outside: it starts, answers on
 * both UDP ports, stops on a signal with status 0, and fails with a message when its port is
 * taken. Readiness is read from the console lines that HostProcess gathers, and signals go through
 * libc's kill.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Plaza.Server.Relay;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Relay;

/// <summary>The headless relay host as a process of its own, on loopback ports.</summary>
public sealed class RelayHostTests
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    [Theory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public void Host_serves_movement_and_voice_and_a_signal_stops_it_with_status_0_within_a_second(int signal)
    {
        int port = FreePorts.UdpPair();
        using var host = new HostProcess("--Relay:Port=" + port);
        // A datagram sent before the port is bound would be lost, so both ports must have
        // announced themselves first.
        Assert.True(host.WaitForLine("InitServer IPV6 : PORT " + port + " OK"), host.Output);
        Assert.True(host.WaitForLine("InitServer IPV6 : PORT " + (port + 1) + " OK"), host.Output);

        using var movement = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        movement.SendTo("5;0;0;0;0;0;0;0;1;**"u8, new IPEndPoint(IPAddress.Loopback, port));
        var buffer = new byte[1024];
        // The sender gets its own record back in the reply, here as the only entry.
        Assert.Equal("1#1;5;0;0;0;0;0;0;0;;#*", Encoding.UTF8.GetString(buffer, 0, movement.Receive(buffer)));
        // Without a key the relay serves 127.0.0.1 alone.
        using var voice = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        voice.SendTo(new byte[8], new IPEndPoint(IPAddress.Loopback, port + 1));
        Assert.Equal(1, voice.Receive(buffer));
        Assert.True(host.WaitForLine("Srv packet:5;0;0;0;0;0;0;0;1;**"), host.Output);

        if (signal == SIGINT && IgnoresInterrupt())
        {
            // Started from a background job, this process and its child ignore Ctrl-C, as such jobs do.
            Assert.Equal(0, kill(host.Id, SIGINT));
            // An ignored SIGINT must leave the host running; the test then goes on with SIGTERM so
            // that the orderly stop is still checked.
            Assert.False(host.WaitForExit(500));
            signal = SIGTERM;
        }
        // The clock starts before the signal is sent, so the second includes its delivery.
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, kill(host.Id, signal));
        Assert.True(host.WaitForExit(1000, clock), "still running a second after the signal");
        Assert.True(clock.ElapsedMilliseconds <= 1000);
        Assert.Equal(0, host.ExitCode);
    }

    [Fact]
    public void Host_whose_port_is_taken_exits_with_a_failure_status_and_says_why()
    {
        // A dual-mode socket on the IPv6 wildcard address occupies the port for IPv4 and IPv6
        // alike, and stays open until the host has given up.
        using var holder = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
        holder.Bind(new IPEndPoint(IPAddress.IPv6Any, 0));
        int port = ((IPEndPoint)holder.LocalEndPoint!).Port;

        using var host = new HostProcess("--Relay:Port=" + port);

        Assert.True(host.WaitForExit(10_000), host.Output);
        Assert.NotEqual(0, host.ExitCode);
        Assert.Contains("Relay stopped: ServerMvt could not bind UDP port " + port, host.Output);
    }

    /// <summary>
    /// Reads this process's mask of ignored signals, which a child inherits. Signal n is bit n-1,
    /// so SIGINT (2) is the bit of value 2: a mask ending in 6 (binary 110) gives true, one ending
    /// in 4 gives false. Without a SigIgn line the answer is false.
    /// </summary>
    private static bool IgnoresInterrupt()
    {
        string? ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return ignored is not null && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
