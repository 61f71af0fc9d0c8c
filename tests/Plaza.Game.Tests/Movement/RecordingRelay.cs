using System.Net;
using System.Text;
using Plaza.Protocol.Movement;
using Plaza.Server.Net;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// A stand-in relay on a real loopback socket that keeps every record it hears, with the sender's port, and
/// answers each with its echo and the roster records the test gives it, so a test can see exactly what the
/// client sent and feed it what no real peer would.
/// </summary>
internal sealed class RecordingRelay : IDisposable
{
    private readonly ServerUDP socket = new();
    private readonly Thread thread;
    private readonly Lock gate = new();
    private readonly List<(string Text, int FromPort)> heard = [];
    private volatile bool running = true;
    private Func<int, int, string> roster = static (_, _) => "";

    public RecordingRelay()
    {
        socket.InitServer(0, 200);
        if (!socket.IsBound) throw new InvalidOperationException("The recording relay's socket did not bind.");
        thread = new Thread(Run) { IsBackground = true, Name = "recording relay" };
        thread.Start();
    }

    public int Port => socket.LocalPort;

    /// <summary>
    /// The roster records that follow the echo, each ending in '#', chosen from the sender's port and the
    /// record's sequence number.
    /// </summary>
    public Func<int, int, string> Roster
    {
        get { lock (gate) return roster; }
        set { lock (gate) roster = value; }
    }

    /// <summary>
    /// The echo to send instead of the record's own, chosen from the sender's port and the record's sequence
    /// number; null keeps the record's.
    /// </summary>
    public Func<int, int, string?> Echo { get; set; } = static (_, _) => null;

    public IReadOnlyList<(string Text, int FromPort)> Heard
    {
        get { lock (gate) return [.. heard]; }
    }

    /// <summary>The sequence numbers heard from one local port, in order.</summary>
    public int[] Sequence(int fromPort) =>
        [.. Heard.Where(h => h.FromPort == fromPort).Select(h => MovementFormat.ReadInt32(h.Text.Split(';')[8]))];

    /// <summary>A roster record as the relay writes it.</summary>
    public static string Record(long id, long front, int x, int y, int z, int heading, int mvt = 0) =>
        FormattableString.Invariant($"1;{id};{front};{x};{y};{z};{heading};{mvt};0;;#");

    private void Run()
    {
        while (running)
        {
            byte[]? datagram = socket.ReceiveUDPToBytes();
            if (datagram is null) continue;
            string text = Encoding.UTF8.GetString(datagram);
            int from = ((IPEndPoint)socket.Remote).Port;
            string echo = text.Split(';')[8];
            string reply;
            lock (gate)
            {
                heard.Add((text, from));
                int seq = MovementFormat.ReadInt32(echo);
                reply = (Echo(from, seq) ?? echo) + "#" + roster(from, seq) + "*";
            }
            socket.SendString(reply);
        }
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
        socket.newsock?.Dispose();
    }
}
