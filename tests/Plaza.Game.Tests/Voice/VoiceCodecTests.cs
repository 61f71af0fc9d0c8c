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

    [Fact]
    public void Frames_held_behind_a_long_gap_play_before_a_far_one_starts_the_stream_anew()
    {
        // Every third datagram of a talker whose link drops two in three, all come within a few milliseconds: the
        // frames held behind each gap must play, not be dropped when a frame more than a window ahead comes.
        List<byte[]> datagrams = Encode(Tone(Rate));
        var decoder = new VoiceDecoder();
        var output = new float[VoiceDecoder.MaxOutput];
        int played = 0;
        for (int i = 0; i <= 9; i += 3) played += decoder.Decode(datagrams[i], output, i * 0.001);
        played += decoder.Drain(output, 1);
        Assert.InRange(played, 12 * 220 - 8, 12 * 221 + 8);
        Assert.Equal(0, decoder.Dropped);
    }

    [Fact]
    public void A_single_lost_frame_comes_back_from_the_FEC_copy_inside_the_next_one()
    {
        // Every frame in a datagram of its own, so that exactly one frame is lost.
        var frames = new List<byte[]>();
        foreach (byte[] d in Encode(Tone(2 * Rate)))
        {
            for (int i = 0; i < CompactVoiceDatagram.ReadFrameCount(d); i++)
            {
                var one = new byte[CompactVoiceDatagram.MaxLength];
                byte[] frame = CompactVoiceDatagram.ReadFrame(d, i).ToArray();
                int length = CompactVoiceDatagram.Write(one, 11, 22, (ushort)(CompactVoiceDatagram.ReadSequence(d) + i), [frame]);
                frames.Add(one[..length]);
            }
        }
        var decoder = new VoiceDecoder();
        var heard = new List<float>();
        var output = new float[VoiceDecoder.MaxOutput];
        const int lost = 60;
        int lostAt = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            if (i == lost) lostAt = heard.Count;
            else heard.AddRange(output.AsSpan(0, decoder.Decode(frames[i], output, i * 0.02)).ToArray());
        }
        Assert.Equal((1L, 0L), (decoder.Recovered, decoder.Concealed));
        // The recovered frame is the tone at its pitch, coded at a lower rate than the frames around it.
        float[] bridge = heard.Skip(lostAt).Take(Rate / 50).ToArray();
        Assert.InRange(Decibels(Rms(bridge) / (Amplitude / MathF.Sqrt(2f))), -6.0, 2.0);
        Assert.InRange(Pitch(bridge), 420, 460);
    }

    [Fact]
    public void With_copies_a_lost_datagram_comes_back_whole_and_a_reader_of_before_reads_the_stream_too()
    {
        var encoder = new VoiceEncoder();
        encoder.Plan(5);
        Assert.True(encoder.Copies);
        List<byte[]> datagrams = Encode(Tone(2 * Rate), encoder);
        // Each datagram but the first is preceded by the copy of the one before's later two frames.
        List<byte[]> copies = [.. datagrams.Where(d => CompactVoiceDatagram.ReadSequence(d) % 3 == 1)];
        Assert.InRange(copies.Count, datagrams.Count / 2 - 2, datagrams.Count / 2);
        Assert.All(copies, c => Assert.Equal(2, CompactVoiceDatagram.ReadFrameCount(c)));
        int lost = datagrams.FindIndex(d => CompactVoiceDatagram.ReadSequence(d) == 30);
        Assert.Equal(31, CompactVoiceDatagram.ReadSequence(datagrams[lost + 1]));

        var decoder = new VoiceDecoder();
        var output = new float[VoiceDecoder.MaxOutput];
        int heard = 0, whole = 0;
        var clean = new VoiceDecoder();
        for (int i = 0; i < datagrams.Count; i++)
        {
            double at = i / 2 * Period;
            whole += clean.Decode(datagrams[i], output, at);
            if (i != lost) heard += decoder.Decode(datagrams[i], output, at);
        }
        Assert.Equal((1L, 0L), (decoder.Recovered, decoder.Concealed));
        Assert.Equal((0L, 0L), (clean.Recovered, clean.Concealed));
        Assert.InRange(heard, whole - 2, whole + 2);

        // The decoder of before took datagrams as they came: it skips a copy of frames it played, and bridges a lost
        // datagram with the copy that follows it, so it too hears every frame once, in order, the lost one's first by FEC.
        Assert.Equal(Enumerable.Range(0, 100).Select(f => (ushort)f), ReadAsBefore(datagrams.Where((_, i) => i != lost), out int recovered, out int concealed).Take(100));
        Assert.Equal((1, 0), (recovered, concealed));
        Assert.Equal(Enumerable.Range(0, 100).Select(f => (ushort)f), ReadAsBefore(datagrams, out _, out _).Take(100));
    }

    /// <summary>
    /// The frames, in the order they play, that the decoder of before gave for datagrams in the order they came: a
    /// frame already past was skipped, a gap of up to five frames bridged (the last one by FEC), a longer one begun afresh.
    /// </summary>
    private static List<ushort> ReadAsBefore(IEnumerable<byte[]> datagrams, out int recovered, out int concealed)
    {
        var played = new List<ushort>();
        recovered = concealed = 0;
        ushort expected = 0;
        bool started = false;
        foreach (byte[] d in datagrams)
        {
            ushort sequence = CompactVoiceDatagram.ReadSequence(d);
            int frames = CompactVoiceDatagram.ReadFrameCount(d);
            int gap = started ? (short)(ushort)(sequence - expected) : 0;
            int first = 0;
            if (gap < 0)
            {
                first = -gap;
                if (first >= frames) continue;
            }
            else if (gap > 5) gap = 0;
            for (int i = 0; i < gap - 1; i++, concealed++) played.Add((ushort)(expected + i));
            if (gap > 0)
            {
                played.Add((ushort)(sequence - 1));
                recovered++;
            }
            for (int i = first; i < frames; i++) played.Add((ushort)(sequence + i));
            started = true;
            expected = (ushort)(sequence + frames);
        }
        return played;
    }

    /// <summary>The tone cut into a frame's worth of microphone sound at a time, then flushed.</summary>
    private static List<byte[]> Encode(float[] tone, VoiceEncoder? with = null)
    {
        VoiceEncoder encoder = with ?? new VoiceEncoder();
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
