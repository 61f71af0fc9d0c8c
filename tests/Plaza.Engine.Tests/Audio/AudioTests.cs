/*
 * Checks the audio mixer and its clips by pulling samples straight out of host.Loop.Audio and
 * comparing them with worked values. Each test plays clips through a source in the headless scene,
 * or feeds the microphone clip, and no frame is ever stepped: only the Mix calls move playback on.
 * Successive Mix calls continue where the last one ended, so their order and lengths are part of
 * each expected value.
 */
using Plaza.Engine.Audio;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;

namespace Plaza.Engine.Tests.Audio;

public sealed class AudioTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The node hangs under this host's scene root, so the source plays into the same mixer that
    /// Mix reads.
    /// </summary>
    private AudioSource Source()
    {
        var n = new Node("Speaker");
        n.SetParent(host.Loop.SceneRoot);
        return n.AddComponent(new AudioSource());
    }

    /// <summary>
    /// A flat clip makes sums easy to read. Its default rate equals Mix's, so at pitch 1 one clip
    /// sample lasts one output sample.
    /// </summary>
    private static AudioClip Constant(float value, int samples, int rate = 1000)
    {
        var s = new float[samples];
        Array.Fill(s, value);
        return AudioClip.FromSamples("c", s, rate);
    }

    private float[] Mix(int samples, int rate = 1000)
    {
        var output = new float[samples];
        host.Loop.Audio.Mix(output, rate);
        return output;
    }

    /// <summary>
    /// While both copies sound, 0.25 + 0.25 gives 0.5. The blocks cover outputs 0-39, 40-79 and
    /// 80-119, so out2[15] is output 55, past the end of the faster copy, and out3[30] is output
    /// 110, past both.
    /// </summary>
    [Fact]
    public void One_shots_overlap_and_each_keeps_its_pitch()
    {
        AudioSource s = Source();
        AudioClip clip = Constant(0.25f, 100);
        s.Pitch = 1f;
        s.PlayOneShot(clip);
        s.Pitch = 2f;
        s.PlayOneShot(clip);
        float[] out1 = Mix(40);
        Assert.All(out1, v => Assert.Equal(0.5f, v, 3));
        // The copy at pitch 2 ends after 50 output samples, the other after 100.
        float[] out2 = Mix(40);
        Assert.Equal(0.5f, out2[5], 3);
        Assert.Equal(0.25f, out2[15], 3);
        float[] out3 = Mix(40);
        Assert.Equal(0.25f, out3[10], 3);
        Assert.Equal(0f, out3[30], 3);
        Assert.Equal(0, host.Loop.Audio.PlayingCount);
    }

    /// <summary>
    /// The second Play must silence the first clip: if both sounded, the sum would be 0.5 - 0.25 =
    /// 0.25 rather than -0.25.
    /// </summary>
    [Fact]
    public void Play_replaces_the_source_clip_and_follows_its_pitch()
    {
        AudioSource s = Source();
        s.Clip = Constant(0.5f, 1000);
        s.Play();
        Assert.True(s.IsPlaying);
        s.Clip = Constant(-0.25f, 1000);
        s.Play();
        Assert.Equal(-0.25f, Mix(10)[5], 3);
        // Volume reaches a clip that is already playing, from the next Mix on.
        s.Volume = 0.5f;
        Assert.Equal(-0.125f, Mix(10)[5], 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, Mix(10)[5]);
    }

    /// <summary>
    /// One second of tone goes in and one second comes out, so half the sign changes give the
    /// frequency in hertz.
    /// </summary>
    [Fact]
    public void Resampling_keeps_a_tone_frequency()
    {
        AudioSource s = Source();
        const int rate = 11020;
        var tone = new float[rate];
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(MathF.Tau * 440f * i / rate);
        s.PlayOneShot(AudioClip.FromSamples("tone", tone, rate));
        float[] mixed = Mix(44100, 44100);
        Assert.InRange(ZeroCrossings(mixed) / 2, 435, 445);
    }

    [Fact]
    public void The_microphone_clip_loops_and_resamples_44100_to_11020()
    {
        MicrophoneClip mic = host.Loop.Audio.StartMicrophone();
        Assert.Equal(11020, mic.Clip.Samples);
        Assert.Equal(0, mic.Position);
        var pcm = new short[44100 / 2];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(MathF.Sin(MathF.Tau * 440f * i / 44100f) * 20000f);
        mic.WriteCaptured(pcm, 44100);
        // 22050 samples at 44100 are half a second, which is 5510 samples at 11020; the range
        // leaves room for rounding.
        Assert.InRange(mic.Position, 5508, 5511);
        var half = new float[mic.Position];
        mic.Clip.GetData(half, 0);
        // Half a second of 440 Hz: 220 periods, two crossings each.
        Assert.InRange(ZeroCrossings(half), 436, 442);
        // A peak of 20000 out of 32768 is about 0.61.
        Assert.InRange(half.Max(), 0.5f, 0.62f);
        mic.WriteCaptured(pcm, 44100);
        mic.WriteCaptured(pcm, 44100);
        Assert.InRange(mic.Position, 5508, 5514); // wrapped round the one-second loop
        Assert.Same(mic, host.Loop.Audio.StartMicrophone());
    }

    /// <summary>
    /// Writing three samples at offset 3 of a four-sample clip fills index 3, then 0 and 1; index 2
    /// stays 0.
    /// </summary>
    [Fact]
    public void Clip_data_wraps_round()
    {
        AudioClip clip = AudioClip.Create("loop", 4, 1, 8000);
        clip.SetData([1f, 2f, 3f], 3);
        var back = new float[4];
        clip.GetData(back, 0);
        Assert.Equal([2f, 3f, 0f, 1f], back);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("stereo", 4, 2, 8000));
    }

    /// <summary>
    /// Zero counts as positive, so a sample of exactly 0 between 1 and -1 adds one crossing, not
    /// two.
    /// </summary>
    private static int ZeroCrossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1000, 2000)]
    [InlineData(1000, 44100)]
    [InlineData(11020, 44100)]
    public void A_streamed_clip_reads_each_sample_once_in_order_whatever_the_output_rate(int clipRate, int outputRate)
    {
        AudioSource s = Source();
        var read = new List<float>();
        s.Clip = AudioClip.CreateStream("stream", clipRate, into =>
        {
            for (int i = 0; i < into.Length; i++) into[i] = (read.Count + 1) / 100000f;
            foreach (float v in into) read.Add(v);
        });
        s.Play();
        float last = 0f;
        // Block lengths run from 37 to 86, so the read position has to carry over correctly
        // between calls, also when it falls between two clip samples.
        for (int call = 0; call < 50; call++)
        {
            float[] output = Mix(37 + call, outputRate);
            foreach (float v in output)
            {
                Assert.True(v >= last - 1e-6f, "the stream went back");
                last = v;
            }
        }
        Assert.True(s.IsPlaying);
        // Every sample read is played: the output ends one sample behind the last sample read.
        Assert.InRange(last, read[^1] - 2.01f / 100000f, read[^1]);
        int outputs = Enumerable.Range(0, 50).Sum(call => 37 + call);
        // The 50 blocks hold 3075 outputs. From 1000 to 44100 that is 69.7 clip samples, so 68 to
        // 70 reads pass.
        Assert.InRange(read.Count, (int)(outputs * (double)clipRate / outputRate) - 1, (int)(outputs * (double)clipRate / outputRate) + 1);
    }
}
