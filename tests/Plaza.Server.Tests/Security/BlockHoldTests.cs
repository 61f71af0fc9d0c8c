/*
 * Runs a relay in real time against a small HTTP backend that knows one blocked pair, and checks
 * that neither of the two appears in the other's replies. The relay reports its roster ids to
 * SafetyBackend, which names the pair only when a report lists both. The test thread plays three
 * peers from three loopback addresses while the backend answers on its own thread, so the set of
 * listed ids is shared under a lock.
 */
using System.Diagnostics;
using System.Net;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Web;
using Plaza.Server.Relay;
using Plaza.Testing;
using static Plaza.Server.Tests.Security.SecureRelay;

namespace Plaza.Server.Tests.Security;

/// <summary>A block between two players holds from the first reply after one of them joins.</summary>
public sealed class BlockHoldTests
{
    private const int Blocker = 21, Blocked = 22, Friend = 23;

    [Theory]
    [InlineData(TicketMode.Require)]
    [InlineData(TicketMode.Off)]
    public void A_blocker_who_comes_back_is_never_shown_to_the_one_it_blocked_and_others_are_shown_once_their_rules_are_known(TicketMode mode)
    {
        // Comes before the rig because the relay's settings need its origin; disposal in reverse
        // order stops the relay first.
        using var backend = new SafetyBackend((Blocker, Blocked));
        using var rig = new RelayRig(Defaults(mode, backend.Origin) with { IdsPerAddress = 0, NewIdsPerSecondPerIp = 0 }, realTime: true);
        using var blocked = new Peer(rig.MovementPort);
        using var blocker = new Peer(rig.MovementPort, "127.0.0.2");
        using var friend = new Peer(rig.MovementPort, "127.0.0.3");
        int seq = 0;
        string blockedToken = "", blockerToken = "", friendToken = "";
        // The blocked player plays until the backend has answered a report that listed it.
        var clock = Stopwatch.StartNew();
        while (!backend.Listed(Blocked) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // A reply may carry no token, in which case the last one received is kept and sent
            // again.
            blockedToken = Token(blocked.Exchange(Record(Blocked, seq++, token: blockedToken))) is { Length: > 0 } t ? t : blockedToken;
            Thread.Sleep(20);
        }
        // Turns a run into the ten-second limit into a failure here, before the block itself is
        // tested.
        Assert.True(backend.Listed(Blocked));

        // From the blocker's first record on, for three seconds: neither is ever in the other's reply.
        clock.Restart();
        bool friendSeen = false;
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            string a = blocked.Exchange(Record(Blocked, seq++, token: blockedToken))!;
            string b = blocker.Exchange(Record(Blocker, seq++, token: blockerToken))!;
            string c = friend.Exchange(Record(Friend, seq++, token: friendToken))!;
            blockedToken = Token(a) is { Length: > 0 } ta ? ta : blockedToken;
            blockerToken = Token(b) is { Length: > 0 } tb ? tb : blockerToken;
            friendToken = Token(c) is { Length: > 0 } tc ? tc : friendToken;
            // Checked in every round, including those before the backend has answered for the
            // blocker. A relay that showed newcomers until it learned of a block would fail here.
            Assert.DoesNotContain(Blocker, Ids(a));
            Assert.DoesNotContain(Blocked, Ids(b));
            // Both directions must hold in the same round, and one such round is enough. Without
            // this, a relay that hid everybody would pass.
            friendSeen |= Ids(a).Contains(Friend) && Ids(c).Contains(Blocked);
            Thread.Sleep(20);
        }
        Assert.True(friendSeen, "a player who blocked nobody is shown once the backend answered for it");
    }

    /// <summary>A backend's relay report: answers with the blocks among the ids the report listed.</summary>
    private sealed class SafetyBackend : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Thread thread;
        private readonly (int A, int B) block;
        private readonly HashSet<int> listed = [];
        private readonly Lock gate = new();

        /// <summary>
        /// Starts listening before the thread runs, so GetContext has a started listener and the
        /// relay can connect as soon as the constructor returns.
        /// </summary>
        public SafetyBackend((int, int) block)
        {
            this.block = block;
            Origin = "http://127.0.0.1:" + FreePorts.Tcp();
            listener.Prefixes.Add(Origin + "/");
            listener.Start();
            thread = new Thread(Serve) { IsBackground = true };
            thread.Start();
        }

        public string Origin { get; }

        public bool Listed(int id)
        {
            lock (gate) return listed.Contains(id);
        }

        public void Dispose()
        {
            // Closing makes the waiting GetContext throw, which ends Serve; joining first would
            // wait forever.
            listener.Close();
            thread.Join();
        }

        private void Serve()
        {
            while (true)
            {
                HttpListenerContext context;
                try
                {
                    context = listener.GetContext();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                string body = new StreamReader(context.Request.InputStream).ReadToEnd();
                // The body is form-encoded: "ids=21%2C22" splits at the equals sign and decodes to
                // "21,22". Without an ids field the text is empty and so is the roster.
                string ids = body.Split('&').Select(p => p.Split('=', 2)).FirstOrDefault(p => p[0] == "ids") is { Length: 2 } f ? WebUtility.UrlDecode(f[1]) : "";
                int[] roster = [.. ids.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
                bool both = roster.Contains(block.A) && roster.Contains(block.B);
                // The pair is written with the smaller id first, here 21 and then 22, whichever of
                // them did the blocking.
                string reply = new RosterSafetyReply([], both ? [(Math.Min(block.A, block.B), Math.Max(block.A, block.B))] : []).ToString();
                byte[] bytes = System.Text.Encoding.UTF8.GetBytes(reply);
                context.Response.StatusCode = 200;
                context.Response.OutputStream.Write(bytes);
                context.Response.Close();
                // Recorded after the response is closed, so once Listed returns true the answer
                // for that id has already been given.
                lock (gate) listed.UnionWith(roster);
            }
        }
    }
}
