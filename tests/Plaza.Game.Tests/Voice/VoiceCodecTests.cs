using Plaza.Game.Voice;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Tests.Voice;

/// <summary>
/// The compact voice path without sockets: a tone cut as the microphone gives it, coded into datagrams, decoded and
/// measured. Bounds: pitch within 1% of 440 Hz, level within 2 dB of what went in; across a lost datagram, the
/// pitch within 5% and the level within 12 dB.
/// </summary>
public sealed class VoiceCodecTests
{
    private const int Rate = Player.Frequency;
    private const float Amplitude = 0.1f;

    /// <summary>A datagram of three 20 ms frames goes every 60 ms.</summary>
    private const double Period = 0.06;

    [Fact]
    public void The_managed_codec_is_used_though_a_native_one_may_be_on_the_machine()
    {
        Assert.DoesNotContain("libopus", new VoiceEncoder().CodecVersion, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("libopus", new VoiceDecoder().CodecVersion, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void A_tone_keeps_its_pitch_and_level_through_datagrams_and_a_lost_one_is_bridged(int lost)
    {
        List<byte[]> datagrams = Encode(Tone(2 * Rate));
        Assert.All(datagrams, d =>
        {
            Assert.True(CompactVoiceDatagram.IsCompact(d));
            Assert.InRange(d.Length, CompactVoiceDatagram.FramesOffset + 1, 400);
            Assert.Equal((11L, 22L), (VoiceDatagram.ReadSender(d), VoiceDatagram.ReadRecipient(d)));
        });
        Assert.Equal(Enumerable.Range(0, datagrams.Count).Select(i => (ushort)(3 * i)), datagrams.Select(d => CompactVoiceDatagram.ReadSequence(d)));

        var decoder = new VoiceDecoder();
        var heard = new List<float>();
        var output = new float[VoiceDecoder.MaxOutput];
        int lostAt = 0;
        for (int i = 0; i < datagrams.Count; i++)
        {
            if (i == lost)
            {
                lostAt = heard.Count;
                continue;
            }
            int n = decoder.Decode(datagrams[i], output, i * Period);
            heard.AddRange(output.AsSpan(0, n).ToArray());
        }

        // The bridge keeps the timeline: as much sound as without the loss.
        Assert.InRange(heard.Count, 2 * Rate - 300, 2 * Rate);
        float[] steady = heard.Skip(Rate).Take(Rate / 2).ToArray();
        Assert.InRange(Pitch(steady), 435.6, 444.4);
        Assert.InRange(Decibels(Rms(steady) / (Amplitude / MathF.Sqrt(2f))), -2.0, 2.0);
        if (lost < 0) return;
        Assert.Equal((1L, 2L), (decoder.Recovered, decoder.Concealed));
        // The 60 ms that never came are no hole: the tone goes on at its pitch and fades by at most 12 dB.
        float[] bridge = heard.Skip(lostAt).Take(3 * Rate / 50).ToArray();
        Assert.InRange(Decibels(Rms(bridge) / (Amplitude / MathF.Sqrt(2f))), -12.0, 2.0);
        Assert.InRange(Pitch(bridge[..(Rate / 50)]), 420, 460);
    }

    [Fact]
    public void Frames_that_come_after_their_turn_are_skipped_and_a_long_gap_starts_afresh()
    {
        List<byte[]> datagrams = Encode(Tone(Rate));
        var decoder = new VoiceDecoder();
        var output = new float[VoiceDecoder.MaxOutput];
        int whole = decoder.Decode(datagrams[0], output, 0);
        Assert.InRange(whole, 640, 670);
        Assert.Equal(whole, decoder.Decode(datagrams[1], output, Period), 2f);
        Assert.Equal(0, decoder.Decode(datagrams[1], output, 2 * Period));
        Assert.Equal(0, decoder.Decode(datagrams[0], output, 2 * Period));
        // Ten datagrams missing are 30 frames: too long to bridge.
        Assert.InRange(decoder.Decode(datagrams[12], output, 3 * Period), 640, 670);
        Assert.Equal(0, decoder.Recovered + decoder.Concealed);
    }

    /// <summary>The tone cut into a frame's worth of microphone sound at a time, then flushed.</summary>
    private static List<byte[]> Encode(float[] tone)
    {
        var encoder = new VoiceEncoder();
        var datagrams = new List<byte[]>();
        for (int at = 0; at < tone.Length; at += 367) encoder.Encode(tone.AsSpan(at, Math.Min(367, tone.Length - at)), 11, 22, datagrams);
        encoder.Flush(11, 22, datagrams);
        return datagrams;
    }

    private static float[] Tone(int samples) =>
        Enumerable.Range(0, samples).Select(i => Amplitude * MathF.Sin(2f * MathF.PI * 440f * i / Rate)).ToArray();

    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    private static double Decibels(float ratio) => 20 * Math.Log10(ratio);

    /// <summary>The frequency from rising zero crossings, interpolated between samples.</summary>
    private static double Pitch(float[] s)
    {
        var crossings = new List<double>();
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) crossings.Add(i - 1 + s[i - 1] / (s[i - 1] - s[i]));
        return (crossings.Count - 1) * Rate / (crossings[^1] - crossings[0]);
    }
}
