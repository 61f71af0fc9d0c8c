using Concentus;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// Turns one talker's compact voice datagrams back into sound at 11020 Hz, in sequence order: the frames go through a
/// <see cref="FrameWindow"/>, which holds a frame that came early for a short while so that one overtaken on the way
/// still plays in its place, drops those that come twice (the talker's copies of its last datagram, duplicates on
/// the link) or after their turn, and says when a frame is lost: the last one of a gap comes from the FEC copy that
/// the frame after it carries, the ones before by the codec's concealment.
/// </summary>
public sealed class VoiceDecoder
{
    /// <summary>The most samples one call can give: a whole window of frames and the longest bridge before them.</summary>
    public const int MaxOutput = (FrameWindow.MaxBridge + FrameWindow.Capacity) * VoiceEncoder.FrameSamples * Player.Frequency / VoiceEncoder.OpusRate + 8;

    private const int ResampleQuality = 5;

    private readonly IOpusDecoder decoder;
    private readonly IResampler resampler = ResamplerFactory.CreateResampler(1, VoiceEncoder.OpusRate, Player.Frequency, ResampleQuality);
    private readonly float[] frame = new float[VoiceEncoder.FrameSamples];
    private readonly FrameWindow window = new();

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

    /// <summary>Frames dropped: played already (copies, duplicates) or come too late.</summary>
    public long Dropped => window.Dropped;

    /// <summary>
    /// Takes a datagram that <see cref="CompactVoiceDatagram.IsCompact"/> accepted, come at <paramref name="now"/>,
    /// and writes what is ready to play into <paramref name="output"/> (at least <see cref="MaxOutput"/> samples,
    /// -1 to 1); returns how many samples it wrote.
    /// </summary>
    public int Decode(ReadOnlySpan<byte> datagram, Span<float> output, double now)
    {
        ushort sequence = CompactVoiceDatagram.ReadSequence(datagram);
        int frames = CompactVoiceDatagram.ReadFrameCount(datagram);
        int written = 0;
        for (int i = 0; i < frames; i++)
        {
            var at = (ushort)(sequence + i);
            // After a long gap the held frames play at once rather than be dropped by the stream starting anew.
            if (window.Overtakes(at)) written += Drain(output[written..], double.PositiveInfinity);
            window.Add(at, CompactVoiceDatagram.ReadFrame(datagram, i), now);
        }
        return written + Drain(output[written..], now);
    }

    /// <summary>Writes what has become ready by <paramref name="now"/>: frames whose gap before them was given up on.</summary>
    public int Drain(Span<float> output, double now)
    {
        int written = 0;
        while (window.Next(now, out FrameStep step, out ReadOnlySpan<byte> packet))
        {
            switch (step)
            {
                case FrameStep.Recover:
                    decoder.Decode(packet, frame, VoiceEncoder.FrameSamples, true);
                    Recovered++;
                    break;
                case FrameStep.Conceal:
                    decoder.Decode([], frame, VoiceEncoder.FrameSamples, false);
                    Concealed++;
                    break;
                default:
                    decoder.Decode(packet, frame, VoiceEncoder.FrameSamples, false);
                    break;
            }
            written += Resample(output[written..]);
        }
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
