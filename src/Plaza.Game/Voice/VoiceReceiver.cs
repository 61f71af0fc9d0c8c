using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// Turns one compact piece of a talker back into sound, each talker through its own decoder and its own
/// <see cref="ReplayWindow"/>: a piece that came before, or too late, is not decoded again. The decoder puts the
/// frames back in order and may hold some for a late one, which <see cref="Drain"/> gives up on in time. Decoding
/// takes longer than a frame may, so it runs on the voice thread, which alone uses this object.
/// </summary>
public sealed class VoiceReceiver
{
    /// <summary>Talkers whose decoders are kept; past that the one heard longest ago goes.</summary>
    public const int MaxTalkers = 8;

    /// <summary>What <see cref="Decode"/> returns for a piece whose sender and sequence came before.</summary>
    public const int Repeated = -1;

    /// <summary>What <see cref="Decode"/> returns for a piece more than <see cref="ReplayWindow.Window"/> frames late.</summary>
    public const int Late = -2;

    private readonly Dictionary<long, (VoiceDecoder decoder, ReplayWindow window, long heard)> talkers = [];
    private readonly List<long> broken = [];
    private long turn;

    /// <summary>
    /// Decodes one piece that <see cref="CompactVoiceDatagram.Length"/> measured into <paramref name="output"/> (at
    /// least <see cref="VoiceDecoder.MaxOutput"/> samples, -1 to 1); the samples written, or <see cref="Repeated"/> or
    /// <see cref="Late"/> for a piece not taken. <paramref name="now"/> is the voice thread's clock, in seconds.
    /// A piece the codec cannot read throws; the talker then starts afresh with its next piece.
    /// </summary>
    public int Decode(long sender, ReadOnlySpan<byte> piece, Span<float> output, double now)
    {
        (VoiceDecoder decoder, ReplayWindow window) = Talker(sender);
        switch (window.Note(CompactVoiceDatagram.ReadSequence(piece)))
        {
            case ReplayWindow.Verdict.Duplicate:
                return Repeated;
            case ReplayWindow.Verdict.Stale:
                return Late;
            case ReplayWindow.Verdict.Restarted:
                decoder = new VoiceDecoder();
                talkers[sender] = (decoder, window, turn);
                break;
        }
        try
        {
            return decoder.Decode(piece, output, now);
        }
        catch
        {
            talkers.Remove(sender);
            throw;
        }
    }

    /// <summary>
    /// Writes into <paramref name="output"/>, talker by talker, the sound that became ready by <paramref name="now"/>
    /// (frames held for a late one that did not come) and hands each talker's samples to <paramref name="ready"/>.
    /// Returns how many talkers held a frame the codec could not read; those start afresh.
    /// </summary>
    public int Drain(float[] output, double now, Action<long, int> ready)
    {
        int failed = 0;
        foreach (KeyValuePair<long, (VoiceDecoder decoder, ReplayWindow window, long heard)> talker in talkers)
        {
            int n;
            try
            {
                n = talker.Value.decoder.Drain(output, now);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                broken.Add(talker.Key);
                continue;
            }
            if (n > 0) ready(talker.Key, n);
        }
        foreach (long sender in broken)
        {
            talkers.Remove(sender);
            failed++;
        }
        broken.Clear();
        return failed;
    }

    private (VoiceDecoder, ReplayWindow) Talker(long talker)
    {
        turn++;
        if (talkers.TryGetValue(talker, out var known))
        {
            talkers[talker] = (known.decoder, known.window, turn);
            return (known.decoder, known.window);
        }
        if (talkers.Count >= MaxTalkers) talkers.Remove(talkers.MinBy(d => d.Value.heard).Key);
        var fresh = (new VoiceDecoder(), new ReplayWindow());
        talkers[talker] = (fresh.Item1, fresh.Item2, turn);
        return fresh;
    }
}
