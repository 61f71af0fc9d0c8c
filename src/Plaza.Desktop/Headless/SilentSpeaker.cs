using Plaza.Desktop.Audio;
using Plaza.Engine.Audio;

namespace Plaza.Desktop.Headless;

/// <summary>Takes the mix at the output rate and drops it, so that sounds end when they would when heard.</summary>
internal sealed class SilentSpeaker : ISoundOutput
{
    private const int SampleRate = 44100;
    private const int BufferSamples = 1024;

    private readonly float[] mix = new float[BufferSamples];
    private double debt;

    public void Update(AudioSystem audio, float deltaSeconds)
    {
        debt += deltaSeconds * SampleRate;
        while (debt >= BufferSamples)
        {
            debt -= BufferSamples;
            Array.Clear(mix);
            audio.Mix(mix, SampleRate);
        }
    }

    public void Dispose()
    {
    }
}
