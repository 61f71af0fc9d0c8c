using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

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
        int port = FreePortPair();
        using var host = new HostProcess("--Relay:Port=" + port);
        Assert.True(host.WaitForLine("InitServer IPV6 : PORT " + port + " OK"), host.Output);
        Assert.True(host.WaitForLine("InitServer IPV6 : PORT " + (port + 1) + " OK"), host.Output);

        using var movement = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        movement.SendTo("5;0;0;0;0;0;0;0;1;**"u8, new IPEndPoint(IPAddress.Loopback, port));
        var buffer = new byte[1024];
        Assert.Equal("1#1;5;0;0;0;0;0;0;0;;#*", Encoding.UTF8.GetString(buffer, 0, movement.Receive(buffer)));
        using var voice = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        voice.SendTo(new byte[8], new IPEndPoint(IPAddress.IPv6Loopback, port + 1));
        Assert.Equal(1, voice.Receive(buffer));
        Assert.True(host.WaitForLine("Srv packet:5;0;0;0;0;0;0;0;1;**"), host.Output);

        if (signal == SIGINT && IgnoresInterrupt())
        {
            // Started from a background job, this process and its child ignore Ctrl-C, as such jobs do.
            Assert.Equal(0, kill(host.Id, SIGINT));
            Assert.False(host.WaitForExit(500));
            signal = SIGTERM;
        }
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, kill(host.Id, signal));
        Assert.True(host.WaitForExit(1000), "still running a second after the signal");
        Assert.True(clock.ElapsedMilliseconds <= 1000);
        Assert.Equal(0, host.ExitCode);
    }

    [Fact]
    public void Host_whose_port_is_taken_exits_with_a_failure_status_and_says_why()
    {
        using var holder = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
        holder.Bind(new IPEndPoint(IPAddress.IPv6Any, 0));
        int port = ((IPEndPoint)holder.LocalEndPoint!).Port;

        using var host = new HostProcess("--Relay:Port=" + port);

        Assert.True(host.WaitForExit(10_000), host.Output);
        Assert.NotEqual(0, host.ExitCode);
        Assert.Contains("Relay stopped: ServerMvt could not bind UDP port " + port, host.Output);
    }

    private static bool IgnoresInterrupt()
    {
        string? ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return ignored is not null && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
    }

    /// <summary>A free port whose next port is free too, for movement and voice.</summary>
    private static int FreePortPair()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            using var first = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
            first.Bind(new IPEndPoint(IPAddress.IPv6Any, 0));
            int port = ((IPEndPoint)first.LocalEndPoint!).Port;
            if (port >= 65535) continue;
            using var second = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = true };
            try
            {
                second.Bind(new IPEndPoint(IPAddress.IPv6Any, port + 1));
                return port;
            }
            catch (SocketException)
            {
                // Taken; try another.
            }
        }
        throw new InvalidOperationException("No two free neighbouring UDP ports.");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private sealed class HostProcess : IDisposable
    {
        private readonly Process process;
        private readonly ConcurrentQueue<string> lines = new();

        public HostProcess(params string[] settings)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plaza.Relay.dll"));
            start.ArgumentList.Add("--Backend:ReportOrigin=http://127.0.0.1:9");
            foreach (string s in settings) start.ArgumentList.Add(s);
            process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Id => process.Id;

        public int ExitCode => process.ExitCode;

        public string Output => string.Join('\n', lines);

        public bool WaitForLine(string line)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (lines.Contains(line)) return true;
                if (process.HasExited) break;
                Thread.Sleep(10);
            }
            return lines.Contains(line);
        }

        public bool WaitForExit(int milliseconds)
        {
            if (!process.WaitForExit(milliseconds)) return false;
            process.WaitForExit();
            return true;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }
}
