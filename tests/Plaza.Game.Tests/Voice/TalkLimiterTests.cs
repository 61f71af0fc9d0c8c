using Plaza.Game.Voice;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Tests.Voice;

/// <summary>
/// A 440 Hz tone at a given level, captured, limited, sent as 16-bit samples and played at the listener's ×8, in
/// quarter-second blocks as the microphone gives them.
/// </summary>
public sealed class TalkLimiterTests
{
    private const int Rate = Player.Frequency;

    [Theory]
    [InlineData(0.0)]
    [InlineData(-8.7)]
    [InlineData(-14.0)]
    public void A_normal_voice_plays_clean_under_full_scale_where_it_used_to_clip(double dbfs)
    {
        float[] tone = Tone(dbfs, Rate);
        float[] before = Played(tone, limited: false);
        float[] after = Played(tone, limited: true);

        // Unlimited, most of the tone sits at full scale; at -8.7 dBFS 72% of it did.
        Assert.True(FullScale(before) > 0.5, "clipped before: " + FullScale(before));
        Assert.Equal(0.0, FullScale(after));
        float[] settled = after[(Rate / 4)..];
        Assert.InRange(settled.Max(MathF.Abs), 0.85f, 0.9f);
        // Clean: what is not the tone itself is more than 30 dB under it.
        Assert.True(Distortion(settled) < 1e-3, "distortion " + Distortion(settled));
    }

    [Theory]
    [InlineData(-19.5)]
    [InlineData(-30.0)]
    [InlineData(-50.0)]
    public void A_quiet_microphone_keeps_the_level_it_always_had(double dbfs)
    {
        float[] tone = Tone(dbfs, Rate);
        Assert.Equal(Played(tone, limited: false), Played(tone, limited: true));
    }

    [Fact]
    public void A_sudden_shout_after_silence_never_passes_the_ceiling_and_the_quiet_after_it_comes_back()
    {
        var limiter = new TalkLimiter();
        float[] sound = [.. new float[Rate / 4], .. Tone(0.0, Rate / 4), .. Tone(-30.0, Rate)];
        float[] quiet = sound[(Rate / 2)..].ToArray();
        limiter.Process(sound);
        Assert.InRange(sound.Max(MathF.Abs), TalkLimiter.Ceiling - 1e-3f, TalkLimiter.Ceiling + 1e-6f);
        // A second after the shout the gain is whole again.
        Assert.Equal(quiet[^(Rate / 4)..], sound[^(Rate / 4)..]);
    }

    private static float[] Played(float[] captured, bool limited)
    {
        var limiter = new TalkLimiter();
        var played = new float[captured.Length];
        var block = new float[Player.BlockSamples];
        for (int at = 0; at + block.Length <= captured.Length; at += block.Length)
        {
            captured.AsSpan(at, block.Length).CopyTo(block);
            if (limited) limiter.Process(block);
            for (int i = 0; i < block.Length; i++) played[at + i] = Player.ToPlayback(VoiceDatagram.ToSample(block[i]));
        }
        return played[..(captured.Length / block.Length * block.Length)];
    }

    private static float[] Tone(double dbfs, int samples)
    {
        float amplitude = (float)Math.Pow(10, dbfs / 20);
        return Enumerable.Range(0, samples).Select(i => amplitude * MathF.Sin(2f * MathF.PI * 440f * i / Rate)).ToArray();
    }

    private static double FullScale(float[] s) => s.Count(v => MathF.Abs(v) >= 0.999f) / (double)s.Length;

    /// <summary>The share of the energy left after taking out the best-fitting 440 Hz sine.</summary>
    private static double Distortion(float[] s)
    {
        double sin = 0, cos = 0, total = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double w = 2 * Math.PI * 440 * i / Rate;
            sin += s[i] * Math.Sin(w);
            cos += s[i] * Math.Cos(w);
            total += s[i] * (double)s[i];
        }
        double tone = 2 * (sin * sin + cos * cos) / s.Length;
        return Math.Max(0, total - tone) / total;
    }
}
