using Concentus;
using Concentus.Enums;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// Turns the talker's sound (11020 Hz) into compact voice datagrams: resampled to 12 kHz, the Opus rate whose
/// 6 kHz band holds all of the microphone's 5.5 kHz, cut into 20 ms frames and coded at <see cref="Bitrate"/> with
/// in-band FEC, <see cref="CompactVoiceDatagram.MaxFrames"/> frames a datagram. <see cref="Plan"/> fits it to the
/// loss on the way to the listener: more FEC and bits, and from <see cref="CopiesFrom"/> percent a copy of each
/// datagram's later frames sent with the next datagram (see <see cref="Plan"/>). The game always uses the managed
/// codec, so its sound does not depend on a native library found on the machine.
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

    /// <summary>The loss the encoder plans its FEC for, in percent, while none is known or it is low.</summary>
    public const int ExpectedLoss = 10;

    /// <summary>From this loss in percent the later frames of each datagram go again with the next one.</summary>
    public const int CopiesFrom = 2;

    /// <summary>Below this loss in percent the copies stop again (not at once under <see cref="CopiesFrom"/>, so they do not flap).</summary>
    public const int CopiesUntil = 1;

    private const int ResampleQuality = 5;

    private readonly IOpusEncoder encoder;
    private readonly IResampler resampler = ResamplerFactory.CreateResampler(1, Player.Frequency, OpusRate, ResampleQuality);
    private readonly float[] input = new float[2 * FrameSamples];
    private readonly float[] resampled = new float[4 * FrameSamples];
    private readonly byte[] datagram = new byte[CompactVoiceDatagram.MaxLength];
    private readonly float[] frame = new float[FrameSamples];
    private readonly byte[][] coded = [new byte[CompactVoiceDatagram.MaxFrameBytes], new byte[CompactVoiceDatagram.MaxFrameBytes], new byte[CompactVoiceDatagram.MaxFrameBytes]];
    private readonly ArraySegment<byte>[] frames = new ArraySegment<byte>[CompactVoiceDatagram.MaxFrames];
    private readonly byte[] copy = new byte[CompactVoiceDatagram.MaxLength];
    private int copyLength;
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

    /// <summary>Whether each datagram's later frames go again with the next datagram.</summary>
    public bool Copies { get; private set; }

    /// <summary>The bitrate <see cref="Plan"/> chose, in bit/s.</summary>
    public int PlannedBitrate => encoder.Bitrate;

    /// <summary>The loss in percent that <see cref="Plan"/> has the FEC planned for.</summary>
    public int PlannedFec => encoder.PacketLossPercent;

    /// <summary>
    /// Fits the coding to a loss of <paramref name="percent"/> on the way to the listener (or
    /// <see cref="Protocol.Voice.LossReport.None"/>: not known, as with an old listener or relay). Under
    /// <see cref="CopiesFrom"/> percent: as ever, 16 kbit/s with FEC for 10%. From it: FEC for twice the loss (10 to
    /// 40%), 20 kbit/s (24 from 8%) so that the FEC copy inside each frame is no worse than the speech around it,
    /// and the copies: a datagram's frames but its first go again, as a compact datagram of their own, just before
    /// the next datagram. A lost datagram then comes whole with the next one: its first frame from the FEC inside
    /// the copy's first frame, the others from the copy. An old listener's decoder reads the copy correctly too:
    /// it skips it when it has played those frames and bridges with it when they were lost.
    /// </summary>
    public void Plan(int percent)
    {
        Copies = percent >= CopiesFrom || (Copies && percent >= CopiesUntil);
        int bitrate = !Copies ? Bitrate : percent >= 8 ? 24000 : 20000;
        int fec = !Copies ? ExpectedLoss : Math.Clamp(2 * percent, ExpectedLoss, 40);
        if (encoder.Bitrate != bitrate) encoder.Bitrate = bitrate;
        if (encoder.PacketLossPercent != fec) encoder.PacketLossPercent = fec;
        if (!Copies) copyLength = 0;
    }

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
        // The spurt's end goes without its copy: nothing follows for it to travel with.
        copyLength = 0;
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
        // The copy of the datagram before goes first, so that a decoder that reads in order meets it before this one.
        if (copyLength > 0) datagrams.Add(copy.AsSpan(0, copyLength).ToArray());
        copyLength = 0;
        int length = CompactVoiceDatagram.Write(datagram, sender, recipient, sequence, new ArraySegment<ArraySegment<byte>>(frames, 0, framesReady));
        datagrams.Add(datagram.AsSpan(0, length).ToArray());
        // The copy leaves the first frame out: the FEC inside the copy's first frame holds it.
        if (Copies && framesReady > 1)
            copyLength = CompactVoiceDatagram.Write(copy, sender, recipient, (ushort)(sequence + 1), new ArraySegment<ArraySegment<byte>>(frames, 1, framesReady - 1));
        sequence += (ushort)framesReady;
        framesReady = 0;
    }
}
