using System.Numerics;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Net;
using Plaza.Protocol.Movement;

namespace Plaza.Bench.Client;

/// <summary>
/// Remote players for the movement client to see: one client link per player, all driven from one thread, each
/// walking its own circle round a centre and emoting now and then, one record for one reply per turn.
/// </summary>
internal sealed class PeerCrowd : IDisposable
{
    private const int TurnMilliseconds = 30;

    /// <summary>Each peer emotes for one second in every this many, so every avatar has emoted once within it.</summary>
    public const int EmoteCycle = 6;
    private readonly long[] ids;
    private readonly ClientUDP[] links;
    private readonly Vector3 centre;
    private readonly Thread thread;
    private volatile bool running = true;
    private long records;

    public PeerCrowd(IReadOnlyList<long> accountIds, int relayPort, Vector3 centre)
    {
        ids = [.. accountIds];
        this.centre = centre;
        links = new ClientUDP[ids.Length];
        for (int i = 0; i < links.Length; i++)
        {
            links[i] = new ClientUDP("127.0.0.1", relayPort);
            links[i].ConnectToServer(300);
            if (!links[i].connected) throw new InvalidOperationException("A peer's link did not open.");
        }
        thread = new Thread(Run) { IsBackground = true, Name = "bench peers" };
        thread.Start();
    }

    /// <summary>Records sent so far, all peers together.</summary>
    public long Records => Interlocked.Read(ref records);

    private void Run()
    {
        int seq = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (running)
        {
            float t = (float)clock.Elapsed.TotalSeconds;
            for (int i = 0; i < links.Length && running; i++)
            {
                float radius = 3f + i % 8;
                float speed = 1.2f / radius * (i % 2 == 0 ? 1f : -1f);
                float angle = i * 0.7f + t * speed;
                Vector3 at = centre + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                // Facing along the walk: the tangent of the circle.
                float heading = (MathF.Atan2(-MathF.Sin(angle) * speed, MathF.Cos(angle) * speed) * 180f / MathF.PI + 360f) % 360f;
                int mvt = ((int)t + i) % EmoteCycle == 0 ? Emotes.Buttons[i % Emotes.Buttons.Length] : Emotes.None;
                long front = ids[(i + 1) % ids.Length];
                var record = new MovementRecord(ids[i], front, at, heading, mvt, 0, seq);
                links[i].ExchangeData(record.ToBytes());
                Interlocked.Increment(ref records);
            }
            seq++;
            Thread.Sleep(TurnMilliseconds);
        }
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
        foreach (ClientUDP link in links) link.Close();
    }
}
