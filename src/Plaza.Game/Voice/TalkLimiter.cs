namespace Plaza.Game.Voice;

/// <summary>
/// The talker's side of the listener's ×8: a peak limiter that keeps the captured sound under
/// <see cref="Ceiling"/>, so that a normal voice plays clean instead of clipped square. The gain follows a peak
/// envelope that rises at once and falls over <see cref="ReleaseSeconds"/>, so it never lets a sample through above
/// the ceiling and barely moves within one cycle of a voice. Sound that stays under the ceiling (a quiet phone
/// microphone) passes untouched, at the level it always had.
/// </summary>
public sealed class TalkLimiter
{
    /// <summary>×8 of it is 0.9 of full scale at the listener.</summary>
    public const float Ceiling = 0.9f / Player.Gain;

    public const float ReleaseSeconds = 0.15f;

    private readonly float release;
    private float envelope;

    public TalkLimiter(int frequency = Player.Frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        release = MathF.Exp(-1f / (ReleaseSeconds * frequency));
    }

    /// <summary>Limits the samples in place, carrying the envelope on from the last call.</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float level = MathF.Abs(samples[i]);
            envelope = Math.Max(level, envelope * release);
            if (envelope > Ceiling) samples[i] *= Ceiling / envelope;
        }
    }
}
