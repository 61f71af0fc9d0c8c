using Concentus;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// Turns one talker's compact voice datagrams back into sound at 11020 Hz, in the order they come. Frames missing
/// before a datagram are bridged: the last one from the FEC copy that the datagram's first frame carries, the
/// ones before it by the codec's concealment, up to <see cref="MaxConcealed"/>; a longer gap starts afresh.
/// Frames that come after their turn (already bridged) are skipped.
/// </summary>
public sealed class VoiceDecoder
{
    /// <summary>100 ms: past that concealment only drones; silence, faded by the playback queue, is kinder.</summary>
    public const int MaxConcealed = 5;

    /// <summary>The most samples one datagram can give: its frames and the longest bridge before them.</summary>
    public const int MaxOutput = (MaxConcealed + CompactVoiceDatagram.MaxFrames) * VoiceEncoder.FrameSamples * Player.Frequency / VoiceEncoder.OpusRate + 8;

    private const int ResampleQuality = 5;

    private readonly IOpusDecoder decoder;
    private readonly IResampler resampler = ResamplerFactory.CreateResampler(1, VoiceEncoder.OpusRate, Player.Frequency, ResampleQuality);
    private readonly float[] frame = new float[VoiceEncoder.FrameSamples];
    private ushort expected;
    private bool started;

    /// <param name="native">Whether a native libopus may be used when one is found; only to measure it against the managed one.</param>
    public VoiceDecoder(bool native = false)
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = native;
        decoder = OpusCodecFactory.CreateDecoder(VoiceEncoder.OpusRate, 1);
    }

    /// <summary>The codec's own name and version.</summary>
    public string CodecVersion => decoder.GetVersionString();

    /// <summary>Frames bridged by FEC since the start.</summary>
    public long Recovered { get; private set; }

    /// <summary>Frames bridged by concealment since the start.</summary>
    public long Concealed { get; private set; }

    /// <summary>
    /// Decodes a datagram that <see cref="CompactVoiceDatagram.IsCompact"/> accepted into <paramref name="output"/>
    /// (at least <see cref="MaxOutput"/> samples, -1 to 1) and returns how many samples it wrote.
    /// </summary>
    public int Decode(ReadOnlySpan<byte> datagram, Span<float> output)
    {
        ushort sequence = CompactVoiceDatagram.ReadSequence(datagram);
        int frames = CompactVoiceDatagram.ReadFrameCount(datagram);
        int gap = started ? (short)(ushort)(sequence - expected) : 0;
        int written = 0;
        int first = 0;
        if (gap < 0)
        {
            first = -gap;
            if (first >= frames) return 0;
        }
        else if (gap > MaxConcealed)
        {
            gap = 0;
        }
        for (int i = 0; i < gap - 1; i++)
        {
            decoder.Decode([], frame, VoiceEncoder.FrameSamples, false);
            written += Resample(output[written..]);
            Concealed++;
        }
        if (gap > 0)
        {
            decoder.Decode(CompactVoiceDatagram.ReadFrame(datagram, 0), frame, VoiceEncoder.FrameSamples, true);
            written += Resample(output[written..]);
            Recovered++;
        }
        for (int i = first; i < frames; i++)
        {
            decoder.Decode(CompactVoiceDatagram.ReadFrame(datagram, i), frame, VoiceEncoder.FrameSamples, false);
            written += Resample(output[written..]);
        }
        started = true;
        expected = (ushort)(sequence + frames);
        return written;
    }

    private int Resample(Span<float> output)
    {
        int inLength = frame.Length;
        int outLength = output.Length;
        resampler.Process(0, frame, ref inLength, output, ref outLength);
        return outLength;
    }
}
