using Plaza.Engine.Audio;

namespace Plaza.Desktop.Audio;

/// <summary>Mixes and drops the sound at the output rate, so that sounds still end when they would when heard.</summary>
internal sealed class SilentOutput : ISoundOutput
{
    private const int BufferSamples = 1024;

    private readonly float[] mix = new float[BufferSamples];
    private double debt;

    public void Update(AudioSystem audio, float deltaSeconds)
    {
        debt += deltaSeconds * AudioOutput.SampleRate;
        while (debt >= BufferSamples)
        {
            debt -= BufferSamples;
            Array.Clear(mix);
            audio.Mix(mix, AudioOutput.SampleRate);
        }
    }

    public void Dispose()
    {
    }
}
