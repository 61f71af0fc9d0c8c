using Plaza.Desktop.Audio;
using Plaza.Engine.Audio;

namespace Plaza.Desktop.Headless;

/// <summary>A microphone in a silent room: while the game has the microphone started it writes silence at the clip's rate.</summary>
internal sealed class SilentMicrophone : ISoundInput
{
    private const int ChunkSamples = 512;

    private readonly float[] silence = new float[ChunkSamples];
    private double debt;

    public void Update(AudioSystem audio, float deltaSeconds)
    {
        if (audio.Microphone is not { } mic)
        {
            debt = 0;
            return;
        }
        debt += deltaSeconds * mic.Frequency;
        while (debt >= 1)
        {
            int n = (int)Math.Min(debt, ChunkSamples);
            mic.Write(silence.AsSpan(0, n));
            debt -= n;
        }
    }

    public void Dispose()
    {
    }
}
