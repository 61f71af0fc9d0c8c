using Concentus;
using Concentus.Enums;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// Turns the talker's sound (11020 Hz) into compact voice datagrams: resampled to 12 kHz, the Opus rate whose
/// 6 kHz band holds all of the microphone's 5.5 kHz, cut into 20 ms frames and coded at <see cref="Bitrate"/> with
/// in-band FEC, <see cref="CompactVoiceDatagram.MaxFrames"/> frames a datagram. The game always uses the managed codec,
/// so its sound does not depend on a native library found on the machine.
/// </summary>
public sealed class VoiceEncoder
{
    public const int OpusRate = 12000;
    public const int FrameSamples = OpusRate / 50;

    /// <summary>
    /// 16 kbit/s: where mediumband speech sounds clean, with room for the redundant copy of the frame before that
    /// FEC adds at the expected loss; a datagram of three frames then takes about 150 bytes.
    /// </summary>
    public const int Bitrate = 16000;

    /// <summary>The loss the encoder plans its FEC for, in percent.</summary>
    public const int ExpectedLoss = 10;

    private const int ResampleQuality = 5;

    private readonly IOpusEncoder encoder;
    private readonly IResampler resampler = ResamplerFactory.CreateResampler(1, Player.Frequency, OpusRate, ResampleQuality);
    private readonly float[] input = new float[2 * FrameSamples];
    private readonly float[] resampled = new float[4 * FrameSamples];
    private readonly byte[] datagram = new byte[CompactVoiceDatagram.MaxLength];
    private readonly float[] frame = new float[FrameSamples];
    private readonly byte[][] coded = [new byte[CompactVoiceDatagram.MaxFrameBytes], new byte[CompactVoiceDatagram.MaxFrameBytes], new byte[CompactVoiceDatagram.MaxFrameBytes]];
    private readonly ArraySegment<byte>[] frames = new ArraySegment<byte>[CompactVoiceDatagram.MaxFrames];
    private int filled;
    private int framesReady;
    private ushort sequence;

    /// <param name="native">Whether a native libopus may be used when one is found; only to measure it against the managed one.</param>
    public VoiceEncoder(bool native = false)
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = native;
        encoder = OpusCodecFactory.CreateEncoder(OpusRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = Bitrate;
        encoder.UseVBR = true;
        encoder.UseInbandFEC = true;
        encoder.PacketLossPercent = ExpectedLoss;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        encoder.Complexity = 5;
    }

    /// <summary>The codec's own name and version.</summary>
    public string CodecVersion => encoder.GetVersionString();

    /// <summary>
    /// Codes <paramref name="samples"/> (11020 Hz, -1 to 1) and adds each datagram it completes, addressed from
    /// <paramref name="sender"/> to <paramref name="recipient"/>, to <paramref name="datagrams"/>.
    /// </summary>
    public void Encode(ReadOnlySpan<float> samples, long sender, long recipient, List<byte[]> datagrams)
    {
        while (!samples.IsEmpty)
        {
            // The resampler takes a writable span, so the input goes through a buffer of its own.
            int inLength = Math.Min(samples.Length, input.Length);
            int outLength = resampled.Length;
            samples[..inLength].CopyTo(input);
            resampler.Process(0, input.AsSpan(0, inLength), ref inLength, resampled, ref outLength);
            samples = samples[inLength..];
            Take(resampled.AsSpan(0, outLength), sender, recipient, datagrams);
        }
    }

    /// <summary>Codes what is left, padded with silence to a whole frame, and sends the frames not yet sent.</summary>
    public void Flush(long sender, long recipient, List<byte[]> datagrams)
    {
        if (filled > 0)
        {
            frame.AsSpan(filled).Clear();
            filled = FrameSamples;
            Code(sender, recipient, datagrams);
        }
        if (framesReady > 0) Send(sender, recipient, datagrams);
    }

    private void Take(ReadOnlySpan<float> samples, long sender, long recipient, List<byte[]> datagrams)
    {
        while (!samples.IsEmpty)
        {
            int n = Math.Min(samples.Length, FrameSamples - filled);
            samples[..n].CopyTo(frame.AsSpan(filled));
            filled += n;
            samples = samples[n..];
            if (filled == FrameSamples) Code(sender, recipient, datagrams);
        }
    }

    private void Code(long sender, long recipient, List<byte[]> datagrams)
    {
        filled = 0;
        byte[] into = coded[framesReady];
        int length = encoder.Encode(frame, FrameSamples, into, into.Length);
        frames[framesReady++] = new ArraySegment<byte>(into, 0, length);
        if (framesReady == CompactVoiceDatagram.MaxFrames) Send(sender, recipient, datagrams);
    }

    private void Send(long sender, long recipient, List<byte[]> datagrams)
    {
        int length = CompactVoiceDatagram.Write(datagram, sender, recipient, sequence, new ArraySegment<ArraySegment<byte>>(frames, 0, framesReady));
        datagrams.Add(datagram.AsSpan(0, length).ToArray());
        sequence += (ushort)framesReady;
        framesReady = 0;
    }
}
