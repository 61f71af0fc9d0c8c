/*
 * Runs the movement client against a RecordingRelay that forges rosters and echoes and, in one
 * test, an HTTP backend that answers with oversized names. Each test starts its servers first,
 * because MovementWorld needs their addresses, then drives frames until a condition holds or the
 * time runs out. The client's own thread works meanwhile, so the roster is read under listLock.
 * The bounds asserted at the end come from the game's own constants, so they move with them.
 */
using System.Net;
using System.Text;
using Plaza.Engine.UI;
using Plaza.Game.Movement;
using Plaza.Game.State;
using Plaza.Testing;
using static Plaza.Game.Tests.Movement.RecordingRelay;

namespace Plaza.Game.Tests.Movement;

/// <summary>The movement client against a relay and a backend that send what no honest one would.</summary>
[Collection("GlobalState")]
public sealed class HostileRelayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string NoBackend = "http://127.0.0.1:9";
    private const long Me = 5021;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The lock covers only the search. The entry handed back is the live object, so its fields may
    /// change while a caller reads them.
    /// </summary>
    private static PlayerMvt.PlayerSrv? Entry(MovementWorld world, int id)
    {
        lock (world.Mvt.listLock) return world.Mvt.listPlayer.Find(p => p.id == id);
    }

    [Fact]
    public void One_reply_with_the_highest_echo_does_not_blind_the_client()
    {
        using var relay = new RecordingRelay
        {
            // Player 77 walks east one thousandth a record; the forged reply shows a player 88.
            Roster = static (_, seq) => seq == 20 ? Record(88, 0, 0, 0, 0, 0) : Record(77, 0, 1000 + seq, 0, 1000, 90),
            Echo = static (_, seq) => seq == 20 ? "2147483647" : null,
        };
        using var world = new MovementWorld(relay.Port, NoBackend, "local", Me);

        // Position x is 1000 + seq thousandths, so passing 1.060 takes a reply of about sequence
        // 61, long after the forged one at 20. A client that took 2147483647 as the newest echo
        // would drop all later replies as old and stay near 1.019.
        Assert.True(world.RunUntil(() => Entry(world, 77)?.posX > 1.060f, Patience));
        Assert.Null(Entry(world, 88));
    }

    [Fact]
    public void A_broken_record_hides_no_other_player_and_is_logged_once_in_a_while()
    {
        using var log = new LogTap();
        using var relay = new RecordingRelay
        {
            Roster = static (_, _) => Record(77, 0, 1000, 0, 1000, 90) + "1;66;0;1#2;0;0;0;0;0;;#" + Record(55, 0, 2000, 0, 1000, 90),
        };
        using var world = new MovementWorld(relay.Port, NoBackend, "local", Me);

        // The malformed text stands between the two good records, so both are found only if
        // parsing neither stops at it nor throws away what came before.
        Assert.True(world.RunUntil(() => Entry(world, 77) is not null && Entry(world, 55) is not null, Patience));
        world.Run(TimeSpan.FromSeconds(3));
        int replies = relay.Heard.Count;

        output.WriteLine($"replies {replies}, error lines {log.Lines.Count(l => l.StartsWith("ThreadSendUDP error", StringComparison.Ordinal))}");
        Assert.True(replies > 50, "replies " + replies);
        Assert.Null(Entry(world, 66));
        // More than 50 replies carried the broken record, yet one or two lines are allowed: the
        // error must be logged, but not once a reply.
        Assert.InRange(log.Lines.Count(l => l.StartsWith("ThreadSendUDP error", StringComparison.Ordinal)), 1, 2);
    }

    [Fact]
    public void A_relay_that_flips_ids_and_a_backend_that_sends_markup_and_huge_names_are_held_to_bounds()
    {
        using var backend = new HostileBackend();
        using var relay = new RecordingRelay
        {
            // Ten players who stay, and forty no one has seen before in every reply.
            Roster = static (_, seq) => string.Concat(Enumerable.Range(0, 10).Select(i => Record(100 + i, 0, i * 100, 0, 0, 0))) +
                string.Concat(Enumerable.Range(0, 40).Select(i => Record(10_000 + seq * 40 + i, 0, i * 100, 0, 0, 0))),
        };
        // The passing ids never repeat: sequence 0 gives 10000 to 10039, sequence 1 gives 10040 to
        // 10079. The ones who stay are 100 to 109.
        using var world = new MovementWorld(relay.Port, backend.Origin, "local", Me);

        world.Run(TimeSpan.FromSeconds(5));
        int roster, avatars;
        // Both counts are taken under one lock, so they describe the same roster.
        lock (world.Mvt.listLock)
        {
            roster = world.Mvt.listPlayer.Count;
            avatars = world.Mvt.listPlayer.Count(p => p.ready);
        }
        output.WriteLine($"replies {relay.Heard.Count}, roster {roster}, avatars {avatars}, profile fetches at once {backend.MostAtOnce}");
        Text? tag = world.Remote(100)?.txtName;

        Assert.True(relay.Heard.Count > 50);
        Assert.InRange(roster, 1, ClientRoster.MaxPlayers);
        // At least ten, because the players who stay must get their avatars even while the flood
        // competes for places and fetches.
        Assert.InRange(avatars, 10, ClientRoster.MaxPlayers);
        Assert.InRange(backend.MostAtOnce, 1, ProfileFetch.MaxFetches);
        Assert.NotNull(tag);
        Assert.False(tag.RichText);
        // The markup is 23 characters long and one x follows, so the name is cut to 24. With
        // RichText off the tags show as plain letters.
        Assert.Equal("<color=red>EVIL</color>x", tag.Value);
    }

    /// <summary>A backend that answers every profile with a name of markup and 100,000 characters more.</summary>
    private sealed class HostileBackend : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Thread thread;
        private int open;
        private int most;

        public HostileBackend()
        {
            Origin = "http://127.0.0.1:" + FreePorts.Tcp();
            listener.Prefixes.Add(Origin + "/");
            listener.Start();
            thread = new Thread(Run) { IsBackground = true, Name = "hostile backend" };
            thread.Start();
        }

        public string Origin { get; }

        public int MostAtOnce => Volatile.Read(ref most);

        private void Run()
        {
            // GetContext blocks until a request comes. Closing the listener in Dispose makes it
            // throw, which is how this thread ends.
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = listener.GetContext();
                }
                catch (HttpListenerException)
                {
                    return;
                }
                // Answered on the pool so that the loop can accept the next request at once.
                // Answering here would serve one at a time, and MostAtOnce could not rise above 1.
                ThreadPool.QueueUserWorkItem(_ => Answer(context));
            }
        }

        private void Answer(HttpListenerContext context)
        {
            int now = Interlocked.Increment(ref open);
            // Raises the maximum without a lock. With now 3 and seen 2, another thread may store 4
            // first; the exchange then fails, seen is read again as 4, and the loop ends without
            // lowering it.
            for (int seen = Volatile.Read(ref most); now > seen; seen = Volatile.Read(ref most))
                if (Interlocked.CompareExchange(ref most, now, seen) == seen) break;
            // Slow enough that fetches pile up if nothing holds them back.
            Thread.Sleep(100);
            byte[] body = Encoding.UTF8.GetBytes("<color=red>EVIL</color>" + new string('x', 100_000) + ";1;1;0;0;0;0;0;0;0;*");
            try
            {
                context.Response.ContentType = "text/plain; charset=utf-8";
                context.Response.OutputStream.Write(body);
                context.Response.Close();
            }
            catch (HttpListenerException)
            {
                // The client went away.
            }
            Interlocked.Decrement(ref open);
        }

        public void Dispose()
        {
            listener.Close();
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
