using Xunit.Abstractions;
using Plaza.Engine.Hosting;
using Plaza.Game.Movement;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Tests.Voice;

/// <summary>
/// What the voice client does with the replies a relay sends it, over a real loopback socket: bad pieces, strangers,
/// duplicates and the proven hello.
/// </summary>
[Collection("GlobalState")]
public sealed class VoiceInputTests(ITestOutputHelper output)
{
    private const long MyId = 1001;
    private const long FriendId = 2002;
    private const long StrangerId = 3003;

    /// <summary>A compact piece whose only frame no Opus decoder reads: code 3 (several frames) without its count byte.</summary>
    private static byte[] Undecodable(ushort sequence)
    {
        var piece = new byte[CompactVoiceDatagram.MaxLength];
        return piece[..CompactVoiceDatagram.Write(piece, FriendId, MyId, sequence, [new ArraySegment<byte>([0x03])])];
    }

    public enum Reply
    {
        BadPieceBetweenTwoGood,
        StrangerBeforeFriend,
        CutPieceAfterGood,
        NoKnownShape,
    }

    // Each piece the test encoder makes holds three 20 ms frames, 220 samples or a little more each once played.
    private const int FramesPerPiece = 3;
    private const int FrameOut = Player.Frequency / 50;

    [Theory]
    [InlineData(Reply.BadPieceBetweenTwoGood, 2, InputFaults.Kind.Undecodable)]
    [InlineData(Reply.StrangerBeforeFriend, 1, InputFaults.Kind.Stranger)]
    [InlineData(Reply.CutPieceAfterGood, 1, InputFaults.Kind.CutCompact)]
    [InlineData(Reply.NoKnownShape, 0, InputFaults.Kind.Unknown)]
    public void A_bad_or_strange_piece_costs_only_itself_and_is_counted_once_logged_once(Reply shape, int heard, InputFaults.Kind fault)
    {
        using var log = new LogTap();
        using var relay = new ScriptedVoiceRelay();
        using var listener = new Listener(relay);
        List<byte[]> friend = Pieces(FriendId, 10);
        List<byte[]> stranger = Pieces(StrangerId, 3);
        Assert.ThrowsAny<Exception>(() => new VoiceDecoder().Decode(Undecodable(0), new float[VoiceDecoder.MaxOutput], 0));

        // Three times, each time with pieces not heard before: the fault is counted each time and logged once
        // within the second; the next reply still plays.
        for (int i = 0; i < 3; i++)
        {
            relay.Say(shape switch
            {
                Reply.BadPieceBetweenTwoGood => [.. friend[3 * i], .. Undecodable(CompactVoiceDatagram.ReadSequence(friend[3 * i + 1])), .. friend[3 * i + 2]],
                Reply.StrangerBeforeFriend => [.. stranger[i], .. friend[3 * i]],
                Reply.CutPieceAfterGood => [.. friend[3 * i], .. friend[3 * i + 1][..^3]],
                _ => [0xC1, 1, 2, 3, 4],
            });
        }
        relay.Say(friend[9]);
        // Counted in frames, not blocks: frames held for a late one may come out together in one block.
        int frames = (heard * 3 + 1) * FramesPerPiece;
        Assert.True(listener.Hold(() => relay.Left == 0 && listener.Player.ReceivedSamples >= frames * FrameOut - 8));
        listener.Hold(() => false, 0.2);

        Assert.InRange(listener.Player.ReceivedSamples, frames * FrameOut - 8, frames * FrameOut + frames + 8);
        Assert.Equal(3, listener.Player.Faults.Count(fault));
        IReadOnlyList<string> lines = log.Lines;
        Assert.Single(lines, l => l.StartsWith("Voice: dropped ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("ExchangeData error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void No_reply_throws_out_of_the_receive_path(int seed, bool compactLooking)
    {
        var player = new Player { PlaysFrom = id => id == FriendId };
        var inbox = new VoiceInbox(player);
        var random = new Random(seed);
        List<byte[]> friend = Pieces(FriendId, 3);
        for (int i = 0; i < 5000; i++)
        {
            byte[] reply = new byte[random.Next(0, 1500)];
            random.NextBytes(reply);
            if (compactLooking && reply.Length > CompactVoiceDatagram.FramesOffset + 3)
            {
                // A friend's header and the compact mark, so that the pieces reach the decoder.
                friend[0].AsSpan(0, VoiceDatagram.HeaderLength).CopyTo(reply);
                reply[VoiceDatagram.HeaderLength] = CompactVoiceDatagram.Mark;
                reply[VoiceDatagram.HeaderLength + 1] = (byte)random.Next(1, CompactVoiceDatagram.MaxFrames + 1);
            }
            inbox.Take(reply);
        }
        inbox.Take(friend[2]);

        long faults = Enum.GetValues<InputFaults.Kind>().Sum(player.Faults.Count);
        Assert.True(faults > 1000, "faults counted: " + faults);
        Assert.True(player.ReceivedCount > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Replies_a_link_duplicated_are_all_taken_and_each_piece_plays_once(int copies)
    {
        using var relay = new ScriptedVoiceRelay(copies);
        using var listener = new Listener(relay);
        List<byte[]> pieces = Pieces(FriendId, 6);
        foreach (byte[] piece in pieces) relay.Say(piece);
        // A PCM block duplicated too.
        var block = new byte[VoiceDatagram.Length];
        VoiceDatagram.Write(block, FriendId, MyId, Enumerable.Repeat(0.01f, VoiceDatagram.SampleCount).ToArray());
        relay.Say(block);

        Assert.True(listener.Hold(() => relay.Left == 0 && listener.Player.ReceivedCount >= 7));
        listener.Hold(() => false, 0.2);

        Assert.Equal(7, listener.Player.ReceivedCount);
        Assert.Equal(7 * (copies - 1), listener.Player.RepeatsDropped);
        Assert.Equal(0, listener.Socket.Available);
        Assert.Equal(relay.Sent, listener.Link.DatagramsReceived);
    }

    [Fact]
    public void With_every_reply_duplicated_for_four_seconds_of_speech_nothing_piles_up()
    {
        using var relay = new ScriptedVoiceRelay(copies: 2);
        using var listener = new Listener(relay);
        // Four seconds of a talker, each piece due when its last frame has been spoken.
        List<byte[]> pieces = Pieces(FriendId, 0, seconds: 4);
        double due = 0.5;
        foreach (byte[] piece in pieces)
        {
            due += CompactVoiceDatagram.ReadFrameCount(piece) * 0.02;
            relay.Say(piece, due);
        }
        long mostWaiting = 0;
        int mostQueued = 0;
        while (relay.Left > 0 && relay.Now < due + 2)
        {
            listener.Frame(1f / 30f);
            Thread.Sleep(33);
            // Replies sent and not yet taken: what waits in the socket, each a turn of delay.
            mostWaiting = Math.Max(mostWaiting, relay.Sent - listener.Link.DatagramsReceived);
            mostQueued = Math.Max(mostQueued, listener.Player.queue!.WaitingCount);
        }
        listener.Hold(() => false, 0.2);
        output.WriteLine($"{pieces.Count} pieces, {relay.Sent} datagrams sent; most waiting in the socket {mostWaiting}, most in the queue {mostQueued}");

        Assert.Equal(0, relay.Left);
        // Taking one reply a turn, one more would wait in the socket each turn: about a hundred by the end.
        Assert.InRange(mostWaiting, 0, 4);
        Assert.Equal(pieces.Count, listener.Player.RepeatsDropped);
        Assert.InRange(mostQueued, 0, PlaybackQueue.MaxWaiting);
    }

    [Fact]
    public void Once_the_movement_socket_has_a_token_the_hello_carries_it()
    {
        using var relay = new ScriptedVoiceRelay { AnswersProven = true };
        using var listener = new Listener(relay, token: new MovementToken());
        Assert.True(listener.Hold(() => relay.Requests.Any(r => r.Length == VoiceHello.Length && VoiceHello.IsHello(r))));
        Assert.False(listener.Player.VoiceProven);

        listener.Player.MovementToken!.Publish("AbCdEfGhIj-_");
        Assert.True(listener.Hold(() => relay.Requests.Any(r => r.Length == VoiceHello.ProvenLength)));
        byte[] proven = relay.Requests.First(r => r.Length == VoiceHello.ProvenLength);
        Assert.True(VoiceHello.IsHello(proven));
        Assert.Equal("AbCdEfGhIj-_"u8.ToArray(), VoiceHello.Token(proven).ToArray());
        Assert.Equal(MyId, VoiceDatagram.ReadSender(proven));
        Assert.True(listener.Hold(() => listener.Player.VoiceProven));

        // A token of another form proves nothing: the plain hello again.
        listener.Player.MovementToken.Publish("short");
        int before = relay.Requests.Count;
        Assert.True(listener.Hold(() => relay.Requests.Skip(before).Any(r => r.Length == VoiceHello.Length && VoiceHello.IsHello(r))));
    }

    /// <summary>Compact pieces of a 300 Hz tone from <paramref name="sender"/> to this client, at least <paramref name="count"/>.</summary>
    private static List<byte[]> Pieces(long sender, int count, double seconds = 1)
    {
        var encoder = new VoiceEncoder();
        var pieces = new List<byte[]>();
        var samples = new float[(int)(seconds * Player.Frequency)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 300 * i / Player.Frequency);
        encoder.Encode(samples, sender, MyId, pieces);
        encoder.Flush(sender, MyId, pieces);
        Assert.True(pieces.Count >= count);
        return count > 0 ? pieces[..count] : pieces;
    }

    /// <summary>A compact voice client on a headless loop whose relay is the scripted one; only the friend is on its roster.</summary>
    private sealed class Listener : IDisposable
    {
        public Listener(ScriptedVoiceRelay relay, MovementToken? token = null)
        {
            Z.Reset();
            Z.DNS = "127.0.0.1";
            Z.port = relay.VoicePort - 1;
            Z.myID = MyId;
            ClientUDP.LocalPortOverride = 0;
            Player = Player.Attach(Host.Loop.SceneRoot, compact: true);
            Player.PlaysFrom = id => id == FriendId;
            Player.MovementToken = token;
            Host.Step(0f);
        }

        public HeadlessHost Host { get; } = new();

        public Player Player { get; }

        public ClientUDP Link => (ClientUDP)Player.cliCall!;

        public System.Net.Sockets.Socket Socket => Link.clientUDP!;

        public void Frame(float seconds) => Host.Step(seconds);

        /// <summary>Keeps the heartbeat fresh without a frame, so what was heard stays waiting, until the condition holds.</summary>
        public bool Hold(Func<bool> condition, double seconds = 10)
        {
            DateTime end = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > end) return false;
                Player.timeThread = DateTime.UtcNow.Ticks;
                Thread.Sleep(5);
            }
            return true;
        }

        public void Dispose()
        {
            Player.threadEnabled = false;
            Player._tCall?.Join(TimeSpan.FromSeconds(5));
            ClientUDP.LocalPortOverride = null;
            Z.Reset();
        }
    }
}
