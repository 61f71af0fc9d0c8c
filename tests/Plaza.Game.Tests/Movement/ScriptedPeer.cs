using System.Numerics;
using System.Text;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Protocol.Movement;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// Another player as the relay sees it: its own thread sends its movement record over its own client link every
/// 30 ms while it plays, and keeps the last roster reply. The test moves it, turns it and makes it face someone.
/// </summary>
internal sealed class ScriptedPeer : IDisposable
{
    private readonly Lock gate = new();
    private readonly ClientUDP link;
    private readonly Thread thread;
    private volatile bool running = true;
    private volatile bool playing = true;
    private Vector3 position;
    private float heading;
    private int mvt;
    private long front;
    private int seq;
    private string lastReply = "";

    public ScriptedPeer(long id, int relayPort, Vector3 start)
    {
        Id = id;
        position = start;
        link = new ClientUDP(Z.DNS, relayPort);
        link.ConnectToServer(300);
        if (!link.connected) throw new InvalidOperationException("The peer's link did not open.");
        thread = new Thread(Run) { IsBackground = true, Name = "scripted peer " + id };
        thread.Start();
    }

    public long Id { get; }

    /// <summary>When the peer last sent a record (UTC).</summary>
    public DateTime LastSent { get; private set; }

    public string LastReply
    {
        get { lock (gate) return lastReply; }
    }

    public void Set(Vector3? at = null, float? toward = null, int? animation = null, long? facing = null)
    {
        lock (gate)
        {
            if (at is { } p) position = p;
            if (toward is { } h) heading = h;
            if (animation is { } m) mvt = m;
            if (facing is { } f) front = f;
        }
    }

    /// <summary>Stops or resumes sending records.</summary>
    public bool Playing
    {
        get => playing;
        set => playing = value;
    }

    /// <summary>The record of player <paramref name="id"/> in the last reply, as its fields, or null.</summary>
    public string[]? RecordOf(long id)
    {
        string prefix = "1;" + id + ";";
        foreach (string piece in LastReply.Split('#'))
            if (piece.StartsWith(prefix, StringComparison.Ordinal)) return piece.Split(';');
        return null;
    }

    private void Run()
    {
        while (running)
        {
            if (playing)
            {
                MovementRecord record;
                lock (gate) record = new MovementRecord(Id, front, position, heading, mvt, 0, seq++);
                byte[]? reply = link.ExchangeData(record.ToBytes());
                LastSent = DateTime.UtcNow;
                if (reply is not null)
                    lock (gate) lastReply = Encoding.UTF8.GetString(reply);
            }
            Thread.Sleep(30);
        }
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
        link.Close();
    }
}
