using System.Globalization;
using Plaza.Engine.Logging;

namespace Plaza.Game.Net;

/// <summary>
/// A client's link thread to a relay port: after a 500 ms pause, one request for one reply per turn, 10 ms
/// apart, until <see cref="Enabled"/> is cleared or the frame loop's heartbeat is more than a second old. With a
/// <see cref="Pace"/>, a turn instead sends a request when the next is due and takes every reply that arrives
/// until the one after, so the requests keep their rate whatever the round trip. A link that has not opened is
/// opened again every 101 turns ("checkConnection"); one that has had no reply for <see cref="LinkLostAfter"/>
/// while it sends is <see cref="Lost"/> until the next reply. Each thread owns its link and its flag, and closes
/// the link when it ends. The time and the pauses come from the clock it is given, so a test that steps its own clock
/// moves the thread on; only the socket's waits for a reply are real.
/// </summary>
public sealed class ClientLink
{
    public const int Timeout = 300;
    public const int TurnsBeforeReconnect = 100;
    public const int StartPauseMilliseconds = 500;
    public const int TurnPauseMilliseconds = 10;
    private const long HeartbeatTicks = TimeSpan.TicksPerSecond;

    /// <summary>Without any reply for this long while requests go out, the link counts as lost.</summary>
    public static readonly TimeSpan LinkLostAfter = TimeSpan.FromSeconds(10);

    private readonly ILinkClient client;
    private readonly Heartbeat heartbeat;
    private readonly TimeProvider clock;
    private readonly string startLine;
    private readonly string endLine;
    private readonly Action<Exception> failed;
    private readonly byte[] buffer;
    private readonly int timeout;
    private int enabled = 1;
    // The pauses wait on it: woken by the clock's timer, or at once when the flag is cleared.
    private readonly object pause = new();
    private ITimer? pauseTimer;
    private bool pauseOver;
    private int turnsWithoutLink;
    private long nextRequest;
    private long lastReply;
    private volatile bool lost;

    /// <param name="startLine">Logged after the clock's whole seconds when the thread starts (" ThreadUDP START").</param>
    /// <param name="endLine">Logged after the clock's whole seconds when it ends.</param>
    /// <param name="failed">Logs a turn's failure; the turn's rest is skipped and the next one follows.</param>
    /// <param name="timeout">
    /// The wait for a reply, in ms. Shorter than a round trip, requests go out without waiting for each reply, and a
    /// reply that comes late is taken in a later turn.
    /// </param>
    public ClientLink(IRelayLink link, ILinkClient client, Heartbeat heartbeat, TimeProvider clock, int requestBytes,
        string startLine, string endLine, Action<Exception> failed, int timeout = Timeout)
    {
        this.timeout = timeout;
        Link = link;
        this.client = client;
        this.heartbeat = heartbeat;
        this.clock = clock;
        buffer = new byte[requestBytes];
        this.startLine = startLine;
        this.endLine = endLine;
        this.failed = failed;
    }

    public IRelayLink Link { get; }

    /// <summary>Run flag of this link's thread; once false the thread ends after its current turn. Atomic.</summary>
    public bool Enabled
    {
        get => Volatile.Read(ref enabled) != 0;
        set
        {
            Volatile.Write(ref enabled, value ? 1 : 0);
            if (value) return;
            // A thread in a pause ends now rather than at the pause's end.
            lock (pause) Monitor.PulseAll(pause);
        }
    }

    /// <summary>
    /// The time between two requests; zero (the default) trades one request for one reply per turn. Set before
    /// <see cref="Start"/>.
    /// </summary>
    public TimeSpan Pace { get; init; }

    /// <summary>
    /// Whether a turn of one request for one reply also takes every other reply already waiting in the socket (at
    /// most <see cref="MostRepliesPerTurn"/>): a link that duplicates, or replies that come late, then add no delay.
    /// </summary>
    public bool TakesEveryReply { get; init; }

    /// <summary>Replies a turn takes at most, so that a flood cannot hold the turn for ever.</summary>
    public const int MostRepliesPerTurn = 64;

    /// <summary>No reply for <see cref="LinkLostAfter"/> while requests go out; false again with the next reply.</summary>
    public bool Lost => lost;

    /// <summary>The clock's UTC ticks.</summary>
    public long Now => clock.GetUtcNow().UtcTicks;

    /// <summary>Opens the link (host lookup and socket set-up, on the caller's thread) and starts the link thread.</summary>
    public Thread Start(string name)
    {
        Link.ConnectToServer(timeout);
        var thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
        return thread;
    }

    // The longest turn since the last look, in stopwatch ticks; written by the thread only.
    private long longestTurn;

    /// <summary>The longest turn since the last call (a paced turn includes its wait for replies), then starts over.</summary>
    public TimeSpan TakeLongestTurn() => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Exchange(ref longestTurn, 0));

    /// <summary>The thread's body.</summary>
    public void Run()
    {
        Pause(TimeSpan.FromMilliseconds(StartPauseMilliseconds));
        Begin();
        while (Enabled)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            // A paced turn has waited for replies until its next request is due, in the place of the pause.
            bool paced = Turn();
            long took = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            if (took > Volatile.Read(ref longestTurn)) Volatile.Write(ref longestTurn, took);
            if (!paced) Pause(TimeSpan.FromMilliseconds(TurnPauseMilliseconds));
        }
        pauseTimer?.Dispose();
        End();
    }

    /// <summary>Waits <paramref name="time"/> on the link's clock, or less when the run flag is cleared meanwhile.</summary>
    private void Pause(TimeSpan time)
    {
        if (time <= TimeSpan.Zero) return;
        bool system = ReferenceEquals(clock, TimeProvider.System);
        lock (pause)
        {
            if (!Enabled) return;
            // The system's clock: a timed wait, which no busy thread pool can hold up.
            if (system) Monitor.Wait(pause, time);
            pauseOver = false;
        }
        if (system) return;
        // Another clock's timer: set outside the lock, as a clock may call back at once from the caller's thread.
        TimeSpan never = System.Threading.Timeout.InfiniteTimeSpan;
        pauseTimer ??= clock.CreateTimer(static state => ((ClientLink)state!).PauseOver(), this, never, never);
        pauseTimer.Change(time, never);
        lock (pause)
        {
            while (!pauseOver && Enabled) Monitor.Wait(pause);
        }
    }

    private void PauseOver()
    {
        lock (pause)
        {
            pauseOver = true;
            Monitor.PulseAll(pause);
        }
    }

    /// <summary>The thread's start: a fresh heartbeat and its start line.</summary>
    public void Begin()
    {
        heartbeat.Ticks = Now;
        Log.Write(Seconds() + startLine);
    }

    /// <summary>One turn, without its pause; true when it waited for replies until its next request is due.</summary>
    public bool Turn()
    {
        try
        {
            if (!client.Ready) return false;
            long now = Now;
            if (now - heartbeat.Ticks > HeartbeatTicks) Enabled = false;
            if (Link.connected)
            {
                if (lastReply == 0) lastReply = now;
                bool waited = false;
                if (Pace <= TimeSpan.Zero)
                {
                    int replied = Link.Exchange(client.Request(buffer));
                    turnsWithoutLink = 0;
                    if (replied >= 0) Replied(Link.Reply);
                    if (TakesEveryReply) TakeWaiting();
                }
                else
                {
                    if (now >= nextRequest)
                    {
                        Link.Send(client.Request(buffer));
                        // Behind by more than a request (the first, a stall): go on from now rather than send a burst.
                        nextRequest = now - nextRequest > Pace.Ticks ? now + Pace.Ticks : nextRequest + Pace.Ticks;
                    }
                    turnsWithoutLink = 0;
                    TakeReplies();
                    waited = true;
                }
                lost = Now - lastReply > LinkLostAfter.Ticks;
                return waited;
            }
            else if (Unlinked() > TurnsBeforeReconnect)
            {
                turnsWithoutLink = 0;
                Log.Write("checkConnection");
                Link.Close();
                Link.ConnectToServer(timeout);
            }
        }
        catch (Exception e)
        {
            failed(e);
        }
        return false;
    }

    /// <summary>Takes the replies that arrive until the next request is due; a link error waits out the time.</summary>
    private void TakeReplies()
    {
        while (true)
        {
            long left = nextRequest - Now;
            if (left <= 0) return;
            int n = Link.Receive(TimeSpan.FromTicks(left));
            if (n == -2)
            {
                Pause(TimeSpan.FromTicks(nextRequest - Now));
                return;
            }
            if (n < 0) return;
            Replied(Link.Reply);
        }
    }

    /// <summary>Takes the replies that are already waiting, without waiting for more.</summary>
    private void TakeWaiting()
    {
        for (int i = 0; i < MostRepliesPerTurn && Link.Receive(TimeSpan.Zero) >= 0; i++) Replied(Link.Reply);
    }

    private void Replied(ReadOnlySpan<byte> reply)
    {
        lastReply = Now;
        lost = false;
        client.Reply(reply);
    }

    private int Unlinked()
    {
        client.Unlinked();
        return ++turnsWithoutLink;
    }

    /// <summary>The thread's end: closes its link and logs its end line.</summary>
    public void End()
    {
        Link.Close();
        lost = false;
        Log.Write(Seconds() + endLine);
    }

    private string Seconds() => (Now / TimeSpan.TicksPerSecond).ToString(CultureInfo.InvariantCulture);
}
