using System.Globalization;
using Plaza.Engine.Logging;
using Plaza.Server.Net;

namespace Plaza.Server.Relay;

/// <summary>
/// What the two relay threads share: the heartbeat that the frame loop refreshes, the socket the thread opens,
/// and the loop that runs turns until the heartbeat is more than a second old, logging each failed turn in three
/// lines and its end with the UTC ticks. The thread is never restarted. The heartbeat's ticks come from the clock
/// the thread is started with, so that a test stalls the frame loop by stepping that clock.
/// </summary>
internal sealed class RelayThread(string owner)
{
    private const long HeartbeatTicks = 10_000_000;

    private long heartbeat;
    private long turns;
    private volatile bool running = true;
    private volatile bool socketFailed;
    private volatile ServerUDP? socket;
    private Thread? thread;
    private TimeProvider clock = TimeProvider.System;

    /// <summary>The UTC clock in ticks, written every frame by the component; read and written whole.</summary>
    public long TimeThread
    {
        get => Interlocked.Read(ref heartbeat);
        set => Interlocked.Exchange(ref heartbeat, value);
    }

    public ServerUDP? Socket => socket;

    /// <summary>Told of every datagram taken in; set before the thread starts.</summary>
    public IRelayMeter? Meter { get; set; }

    public bool SocketFailed => socketFailed;

    /// <summary>Turns run so far, idle ones included.</summary>
    public long Turns => Interlocked.Read(ref turns);

    /// <summary>True once the thread has run and ended.</summary>
    public bool Ended => thread is { IsAlive: false };

    /// <summary>Logs a turn's failure; the thread goes on with the next turn.</summary>
    public static void TurnFailed(Exception e) => Log.Exception("ThreadSrvUDP ExchangeData", e);

    public void Start(ThreadStart body, TimeProvider clock)
    {
        this.clock = clock;
        thread = new Thread(body) { IsBackground = true, Name = owner };
        thread.Start();
    }

    /// <summary>Serves turns on an opened socket until the heartbeat goes stale; runs on the relay thread.</summary>
    public void Serve(ServerUDP server, Action<ServerUDP> turn)
    {
        socket = server;
        socketFailed = !server.IsBound;
        TimeThread = clock.GetUtcNow().UtcTicks;
        while (running)
        {
            if (clock.GetUtcNow().UtcTicks - TimeThread > HeartbeatTicks)
            {
                running = false;
                break;
            }
            try
            {
                long received = server.ReceivedAt;
                turn(server);
                if (Meter is { } meter && server.ReceivedAt != received) meter.Answered(server.ReceivedAt, 1);
            }
            catch (Exception e)
            {
                TurnFailed(e);
            }
            Interlocked.Increment(ref turns);
        }
        Log.Write(clock.GetUtcNow().UtcTicks.ToString(CultureInfo.InvariantCulture) + " " + owner + " END");
    }
}
