using Plaza.Game.Safety;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// The one receive path of the voice client, for both formats: each reply's PCM block or compact pieces are checked
/// against the roster and the listener's blocks and mutes before anything is decoded, exact repeats are dropped, and
/// what is left is scaled by ×8 and the listener's gain for its sender and handed to the player's queue. Nothing in
/// a reply throws out of here: a bad piece costs only itself, and is counted in <see cref="Faults"/>. Lives on the
/// voice thread, one per thread.
/// </summary>
internal sealed class VoiceInbox(Player player)
{
    private readonly VoiceReceiver receiver = new();
    private readonly float[] decoded = new float[VoiceDecoder.MaxOutput];
    private readonly Dictionary<long, byte[]> lastBlock = [];
    private Action<long, int>? ready;

    /// <summary>Takes one reply of the voice relay that is not the answer to a hello.</summary>
    public void Take(ReadOnlySpan<byte> reply)
    {
        if ((reply.Length == 1 && reply[0] == VoiceDatagram.Empty) || VoiceHello.IsReply(reply)) return;
        if (reply.Length == VoiceDatagram.Length)
        {
            TakeBlock(reply);
            return;
        }
        int taken = 0;
        while (CompactVoiceDatagram.Length(reply[taken..]) is > 0 and int length)
        {
            TakePiece(reply.Slice(taken, length));
            taken += length;
        }
        if (taken < reply.Length) Note(taken == 0 ? InputFaults.Kind.Unknown : InputFaults.Kind.CutCompact);
    }

    private void TakeBlock(ReadOnlySpan<byte> datagram)
    {
        long sender = VoiceDatagram.ReadSender(datagram);
        if (!Admits(sender)) return;
        // A link that duplicates hands the same block twice; it would play twice and add its length to the delay.
        if (lastBlock.TryGetValue(sender, out byte[]? last) && datagram.SequenceEqual(last))
        {
            player.CountRepeat(late: false);
            return;
        }
        if (last is null && lastBlock.Count >= VoiceReceiver.MaxTalkers) lastBlock.Clear();
        lastBlock[sender] = datagram.ToArray();
        float gain = PlayerSafety.voice.GainOf(sender);
        var block = new float[Player.BlockSamples];
        for (int i = 0; i < block.Length; i++) block[i] = Player.ToPlayback(VoiceDatagram.ReadSample(datagram, i), gain);
        player.Heard(sender, block);
    }

    private void TakePiece(ReadOnlySpan<byte> piece)
    {
        long sender = VoiceDatagram.ReadSender(piece);
        if (!Admits(sender)) return;
        int n;
        try
        {
            n = receiver.Decode(sender, piece, decoded, Seconds());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A hostile or broken piece: the codec's failure is this piece's alone.
            Note(InputFaults.Kind.Undecodable);
            return;
        }
        if (n < 0) player.CountRepeat(n == VoiceReceiver.Late);
        if (n > 0) Deliver(sender, n);
    }

    /// <summary>Plays the frames that were held for a late one that has not come, filled in; once a turn.</summary>
    public void Drain()
    {
        for (int failed = receiver.Drain(decoded, Seconds(), ready ??= Ready); failed > 0; failed--) Note(InputFaults.Kind.Undecodable);
    }

    // Frames held since their piece was admitted: a talker blocked or muted meanwhile is not played.
    private void Ready(long sender, int n)
    {
        if (!PlayerSafety.Silenced(sender)) Deliver(sender, n);
    }

    private void Deliver(long sender, int n)
    {
        float scale = Player.Gain * PlayerSafety.voice.GainOf(sender);
        var block = new float[n];
        for (int i = 0; i < n; i++) block[i] = Math.Clamp(decoded[i] * scale, -1f, 1f);
        player.Heard(sender, block);
    }

    private double Seconds() => player.Clock.GetUtcNow().UtcTicks / (double)TimeSpan.TicksPerSecond;

    private void Note(InputFaults.Kind kind) => player.Faults.Note(kind, player.Clock.GetUtcNow().UtcTicks);

    /// <summary>Whether the sender's voice is played: a player on the roster, neither blocked nor muted.</summary>
    private bool Admits(long sender)
    {
        if (player.PlaysFrom is { } plays && !plays(sender))
        {
            Note(InputFaults.Kind.Stranger);
            return false;
        }
        // A muted or blocked player's voice is never queued, so it neither plays nor holds the talk control red.
        return !PlayerSafety.Silenced(sender);
    }
}
