using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Plaza.Engine.Audio;
using Plaza.Engine.Logging;

namespace Plaza.Desktop.Audio;

/// <summary>
/// Plays the engine's mix through one streaming MonoGame voice: every frame it tops the queue up to a few short
/// buffers, so sounds start within a few tens of milliseconds. Without a sound device it keeps the mix moving silently.
/// </summary>
internal sealed class AudioOutput : ISoundOutput
{
    public const int SampleRate = 44100;
    private const int BufferSamples = 1024;
    private const int QueuedBuffers = 3;

    private readonly float[] mix = new float[BufferSamples];
    private readonly byte[] pcm = new byte[BufferSamples * 2];
    private readonly DynamicSoundEffectInstance? voice;
    private readonly SilentOutput silent = new();

    public AudioOutput()
    {
        try
        {
            voice = new DynamicSoundEffectInstance(SampleRate, AudioChannels.Mono);
            voice.Play();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Log.Write("No sound output was found; sounds stay silent (" + e.Message + ")");
            voice = null;
        }
    }

    public void Update(AudioSystem audio, float deltaSeconds)
    {
        if (voice is null)
        {
            silent.Update(audio, deltaSeconds);
            return;
        }
        // MonoGame takes played buffers off the queue only in its dispatcher, which ran before this frame's pacing
        // sleep: counted from there, the queue looks fuller than it is, runs dry and the mix falls behind real time.
        FrameworkDispatcher.Update();
        while (voice.PendingBufferCount < QueuedBuffers)
        {
            Array.Clear(mix);
            audio.Mix(mix, SampleRate);
            for (int i = 0; i < BufferSamples; i++)
            {
                short s = (short)(mix[i] * 32767f);
                pcm[2 * i] = (byte)s;
                pcm[2 * i + 1] = (byte)(s >> 8);
            }
            voice.SubmitBuffer(pcm, 0, pcm.Length);
        }
        if (voice.State != SoundState.Playing) voice.Play();
    }

    public void Dispose() => voice?.Dispose();
}
