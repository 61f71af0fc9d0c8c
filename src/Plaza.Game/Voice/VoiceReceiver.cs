namespace Plaza.Game.Voice;

/// <summary>
/// Turns what the relay hands this listener into sound for the playback queue: a 5526-byte PCM block as the old
/// client played it, or one or more compact datagrams one after another, each decoded by its talker's own decoder.
/// Both play at the listener's ×8, clipped. Used by the frame loop alone.
/// </summary>
public sealed class VoiceReceiver
{
    /// <summary>Talkers whose decoders are kept; past that the one heard longest ago goes.</summary>
    public const int MaxTalkers = 8;

    private readonly Dictionary<long, (VoiceDecoder decoder, long heard)> decoders = [];
    private readonly float[] decoded = new float[Math.Max(VoiceDecoder.MaxOutput, Player.BlockSamples)];
    private long turn;

    /// <summary>Compact datagrams decoded since the start.</summary>
    public long CompactTaken { get; private set; }

    /// <summary>PCM blocks taken since the start.</summary>
    public long PcmTaken { get; private set; }

    /// <summary>Adds the sound of <paramref name="reply"/>, received at <paramref name="now"/>, to the queue.</summary>
    public void Take(ReadOnlySpan<byte> reply, double now, PlaybackQueue queue)
    {
        if (reply.Length == VoiceDatagram.Length)
        {
            for (int i = 0; i < VoiceDatagram.SampleCount; i++) decoded[i] = Player.ToPlayback(VoiceDatagram.ReadSample(reply, i));
            queue.Push(now, decoded.AsSpan(0, VoiceDatagram.SampleCount));
            PcmTaken++;
            return;
        }
        while (CompactVoiceDatagram.Length(reply) is > 0 and int length)
        {
            ReadOnlySpan<byte> one = reply[..length];
            int n = Decoder(VoiceDatagram.ReadSender(one)).Decode(one, decoded);
            for (int i = 0; i < n; i++) decoded[i] = Math.Clamp(decoded[i] * Player.Gain, -1f, 1f);
            queue.Push(now, decoded.AsSpan(0, n));
            CompactTaken++;
            reply = reply[length..];
        }
    }

    private VoiceDecoder Decoder(long talker)
    {
        turn++;
        if (decoders.TryGetValue(talker, out var known))
        {
            decoders[talker] = (known.decoder, turn);
            return known.decoder;
        }
        if (decoders.Count >= MaxTalkers) decoders.Remove(decoders.MinBy(d => d.Value.heard).Key);
        var decoder = new VoiceDecoder();
        decoders[talker] = (decoder, turn);
        return decoder;
    }
}
