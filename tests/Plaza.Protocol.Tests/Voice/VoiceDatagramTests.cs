/*
 * Fixes the PCM voice datagram: sender and recipient ids as eight little-endian bytes each, then
 * 16-bit samples, and the poll that carries only the sender id. The examples compare exact bytes,
 * so a change in byte order or rounding shows at once.
 */
using Plaza.Protocol.Voice;

namespace Plaza.Protocol.Tests.Voice;

public sealed class VoiceDatagramTests
{
    [Fact]
    public void Worked_example_is_written_byte_for_byte()
    {
        var samples = new float[VoiceDatagram.SampleCount];
        samples[0] = 0.03f;
        samples[1] = -0.25f;
        samples[2] = 0.001f;
        var datagram = new byte[VoiceDatagram.Length];

        VoiceDatagram.Write(datagram, 4711, 815, samples);

        Assert.Equal(5526, datagram.Length);
        // 0.03 × 32767 is 983.01, cut to 983 or 0x03D7, sent as D7 03. -0.25 gives -8191.75, cut
        // to -8191, sent as 01 E0.
        Assert.Equal(Convert.FromHexString("6712000000000000" + "2F03000000000000" + "D703" + "01E0" + "2000"), datagram[..22]);
        Assert.All(datagram[22..], b => Assert.Equal(0, b));
        Assert.Equal(4711, VoiceDatagram.ReadSender(datagram));
        Assert.Equal(815, VoiceDatagram.ReadRecipient(datagram));
        Assert.Equal(-8191, VoiceDatagram.ReadSample(datagram, 1));
    }

    /// <summary>
    /// Values beyond ±1 are clamped and NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.25f, -8191)]
    [InlineData(1.0f, 32767)]     // FF 7F
    [InlineData(-1.0f, -32767)]   // 01 80: -32768 is never sent
    [InlineData(-1.5f, -32767)]
    [InlineData(2f, 32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_are_scaled_by_32767_and_truncated_toward_zero(float captured, short sent) =>
        Assert.Equal(sent, VoiceDatagram.ToSample(captured));

    [Fact]
    public void Poll_is_the_sender_id_in_eight_little_endian_bytes()
    {
        var poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, 815);
        Assert.Equal(Convert.FromHexString("2F03000000000000"), poll);
    }
}
