namespace Plaza.Engine.Audio;

/// <summary>
/// The microphone's looping clip: the host writes captured sound into it and the write position runs round it.
/// Without a microphone nothing writes, so the position stays where it is.
/// </summary>
public sealed class MicrophoneClip
{
    public const int DefaultFrequency = 11020;

    private float pending;
    private float phase;
    private int pendingCount;
    private float[] scratch = new float[1024];

    internal MicrophoneClip(int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSeconds);
        Frequency = frequency;
        Clip = AudioClip.Create("Microphone", lengthSeconds * frequency, 1, frequency);
    }

    public AudioClip Clip { get; }

    public int Frequency { get; }

    /// <summary>The next sample the microphone will write, 0 to the clip's length − 1.</summary>
    public int Position { get; private set; }

    /// <summary>Samples written since the start, for a host or test to see that capture runs.</summary>
    public long Written { get; private set; }

    /// <summary>True once the host found no device behind the clip, or the device failed: nothing will write here.</summary>
    public bool Failed { get; private set; }

    /// <summary>Called by the host when the microphone is missing or stops working; the host logs why.</summary>
    public void MarkFailed() => Failed = true;

    /// <summary>Writes samples already at the clip's rate at the write position, wrapping round.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return;
        Clip.SetData(samples, Position);
        Position = (int)((Position + (long)samples.Length) % Clip.Samples);
        Written += samples.Length;
    }

    /// <summary>
    /// Writes 16-bit sound captured at <paramref name="inputRate"/>, averaged down to the clip's rate: each output
    /// sample is the mean of the input samples in its time slot, which also keeps the higher frequencies from folding back.
    /// </summary>
    public void WriteCaptured(ReadOnlySpan<short> pcm, int inputRate)
    {
        float ratio = Frequency / (float)inputRate;
        int maxOut = (int)(pcm.Length * ratio) + 2;
        if (scratch.Length < maxOut) scratch = new float[maxOut];
        int produced = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            pending += pcm[i] / 32768f;
            pendingCount++;
            phase += ratio;
            if (phase >= 1f)
            {
                phase -= 1f;
                scratch[produced++] = pending / pendingCount;
                pending = 0f;
                pendingCount = 0;
            }
        }
        Write(scratch.AsSpan(0, produced));
    }
}
