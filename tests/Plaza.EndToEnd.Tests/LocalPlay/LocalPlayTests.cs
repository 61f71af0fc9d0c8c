using System.Net;
using System.Net.Sockets;
using Plaza.EndToEnd.Tests.Desktop;
using Plaza.EndToEnd.Tests.Story;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.LocalPlay;

/// <summary>The game on a fresh machine: nothing answers locally, so it brings up a backend and a relay itself.</summary>
public sealed class LocalPlayTests
{
    [DisplayFact]
    public async Task The_game_starts_a_local_backend_and_a_relay_that_reports_to_it()
    {
        int httpPort = FreePorts.Tcp();
        string origin = "http://127.0.0.1:" + httpPort;
        int relayPort = FreePorts.UdpPair();
        string data = Path.Combine(Path.GetTempPath(), "plaza-local-" + Guid.NewGuid().ToString("N"));
        var game = new ChildProcess("game", "Plaza.Desktop.dll",
            ["--frames", "100000", "--Backend:Origin=" + origin, "--Backend:ReportOrigin=" + origin, "--Relay:Port=" + relayPort],
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = data });
        try
        {
            Assert.True(game.WaitForLine("Local backend started", TimeSpan.FromSeconds(60)), game.Output);
            using var http = new HttpClient { BaseAddress = new Uri(origin), Timeout = TimeSpan.FromSeconds(5) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri("/health", UriKind.Relative))).StatusCode);
            Assert.True(File.Exists(Path.Combine(data, "Plaza", "local", "plaza.db")));

            // The relay reports once a second with the key the game gave both, so the backend lists it.
            string status = "";
            for (int i = 0; i < 50 && !status.Contains("127.0.0.1#", StringComparison.Ordinal); i++)
            {
                await Task.Delay(200);
                using var form = new FormUrlEncodedContent([new("localid", "e2e"), new("version", "20210223")]);
                status = await (await http.PostAsync(new Uri("/tarnel/infoservers.php?tick=7", UriKind.Relative), form)).Content.ReadAsStringAsync();
            }
            Assert.Matches(@"^[A-Za-z]+;\d+;20210223;127\.0\.0\.1#\*$", status);

            // And the relay answers a voice poll on the port after the movement port, once its thread has bound it.
            Assert.Equal(1, await PollVoiceAsync(relayPort + 1, TimeSpan.FromSeconds(10)));

            // The local relay logs no line per datagram: the game's own lines stay readable.
            using (var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                udp.Connect(IPAddress.Loopback, relayPort);
                for (int i = 0; i < 10; i++) udp.Send("1;0;0;0;0;0;0;0"u8);
            }
            await Task.Delay(1000);
            Assert.DoesNotContain("Srv packet:", game.Output, StringComparison.Ordinal);
        }
        finally
        {
            game.Dispose();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<int> PollVoiceAsync(int port, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (true)
        {
            using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 300 };
            udp.Connect(IPAddress.Loopback, port);
            try
            {
                udp.Send(new byte[8]);
                return udp.Receive(new byte[16]);
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }
}
