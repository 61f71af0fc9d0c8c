using Plaza.Desktop.Audio;
using Plaza.Engine.Audio;

namespace Plaza.Desktop.Headless;

/// <summary>A microphone in a silent room: while the game has the microphone started it writes silence at the clip's rate.</summary>
internal sealed class SilentMicrophone : ISoundInput
{
    private const int ChunkSamples = 512;

    private readonly float[] silence = new float[ChunkSamples];
    private double due;

    public void Update(AudioSystem audio, float deltaSeconds)
    {
        if (audio.Microphone is not { } mic)
        {
            due = 0;
            return;
        }
        due = Math.Min(due + deltaSeconds * (double)mic.Frequency, mic.Clip.Samples);
        while (due >= 1)
        {
            int n = (int)Math.Min(due, ChunkSamples);
            mic.Write(silence.AsSpan(0, n));
            due -= n;
        }
    }

    public void Dispose()
    {
    }
}
