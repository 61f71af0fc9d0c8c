using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// Turns the compact datagrams in a reply of the relay (one, or several one after another) into blocks of sound at
/// the listener's ×8, clipped, each talker through its own decoder. Decoding takes longer than a frame may, so it
/// runs on the voice thread, which alone uses this object.
/// </summary>
public sealed class VoiceReceiver
{
    /// <summary>Talkers whose decoders are kept; past that the one heard longest ago goes.</summary>
    public const int MaxTalkers = 8;

    private readonly Dictionary<long, (VoiceDecoder decoder, long heard)> decoders = [];
    private readonly float[] decoded = new float[VoiceDecoder.MaxOutput];
    private long turn;

    /// <summary>Adds a block of sound, with its talker, to <paramref name="blocks"/> for each compact datagram in <paramref name="reply"/>.</summary>
    public void Take(ReadOnlySpan<byte> reply, List<(long sender, float[] samples)> blocks, double now)
    {
        while (CompactVoiceDatagram.Length(reply) is > 0 and int length)
        {
            ReadOnlySpan<byte> one = reply[..length];
            long sender = VoiceDatagram.ReadSender(one);
            Add(sender, Decoder(sender).Decode(one, decoded, now), blocks);
            reply = reply[length..];
        }
    }

    /// <summary>Adds the sound that became ready by <paramref name="now"/>: frames held for a late one that did not come.</summary>
    public void Drain(List<(long sender, float[] samples)> blocks, double now)
    {
        foreach (KeyValuePair<long, (VoiceDecoder decoder, long heard)> talker in decoders)
            Add(talker.Key, talker.Value.decoder.Drain(decoded, now), blocks);
    }

    private void Add(long sender, int n, List<(long sender, float[] samples)> blocks)
    {
        if (n == 0) return;
        var block = new float[n];
        for (int i = 0; i < n; i++) block[i] = Math.Clamp(decoded[i] * Player.Gain, -1f, 1f);
        blocks.Add((sender, block));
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
