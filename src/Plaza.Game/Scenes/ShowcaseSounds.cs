/*
 * Computes each effect sample by sample into a float array at one shared rate and wraps it as a
 * named clip, afresh on every call to Make.
 */
using Plaza.Engine.Audio;

namespace Plaza.Game.Scenes;

/// <summary>The showcase's sound effects, made in code: a step, a jump chirp and a bell.</summary>
internal static class ShowcaseSounds
{
    private const int Rate = 22050;

    public static AudioClip[] Make() => [Step(), Chirp(), Bell()];

    private static AudioClip Step()
    {
        var s = new float[Rate / 12];
        // The fixed seed makes the same thud each time.
        var rng = new Random(7);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            // Filtered noise with a fast decay: a soft thud.
            low += ((float)rng.NextDouble() * 2f - 1f - low) * 0.15f;
            s[i] = low * 2.5f * MathF.Exp(-i / (Rate * 0.02f));
        }
        return AudioClip.FromSamples("step", s, Rate);
    }

    private static AudioClip Chirp()
    {
        var s = new float[Rate / 4];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            // Phase is summed because the pitch climbs from 320 to nearly 1020 Hz; multiplying the
            // current pitch by time would sweep too far.
            phase += 2 * Math.PI * (320 + 700 * t) / Rate;
            // The 200-sample rise, about 9 ms, avoids a click at the start.
            float env = MathF.Min(1f, i / 200f) * (1f - t);
            s[i] = (float)Math.Sin(phase) * 0.6f * env;
        }
        return AudioClip.FromSamples("jump", s, Rate);
    }

    private static AudioClip Bell()
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // After one second the decay is down to e^-4, about 2%, so the cut-off is faint.
            float env = MathF.Min(1f, i / 100f) * MathF.Exp(-t * 4f);
            s[i] = (MathF.Sin(MathF.Tau * 880f * t) * 0.5f + MathF.Sin(MathF.Tau * 1760f * t) * 0.15f) * env;
        }
        return AudioClip.FromSamples("bell", s, Rate);
    }
}
