using Plaza.Engine.Logging;

namespace Plaza.Engine.Audio;

/// <summary>
/// The sounds that play and the microphone. The host pulls the mix with <see cref="Mix"/> at its output rate and
/// feeds what the microphone captured into <see cref="Microphone"/>. Everything runs on the main thread.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>More sounds than this at once drop the oldest one-shot.</summary>
    public const int MaxVoices = 64;

    private readonly List<Voice> voices = new(MaxVoices);

    /// <summary>The master volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    public int PlayingCount => voices.Count;

    /// <summary>The microphones the host found, by name; empty when it found none or lists none.</summary>
    public IReadOnlyList<string> MicrophoneDevices { get; set; } = [];

    /// <summary>The microphone to capture from, by name; "" for the system's default. The host follows a change.</summary>
    public string MicrophoneDevice { get; set; } = "";

    /// <summary>The microphone's looping clip while the game has started it.</summary>
    public MicrophoneClip? Microphone { get; private set; }

    /// <summary>Starts the default microphone into a looping clip (1 s at 11020 Hz by default); the host fills it.</summary>
    public MicrophoneClip StartMicrophone(int lengthSeconds = 1, int frequency = MicrophoneClip.DefaultFrequency)
    {
        if (Microphone is { } running && running.Clip.Samples == lengthSeconds * frequency && running.Frequency == frequency)
            return running;
        Microphone = new MicrophoneClip(lengthSeconds, frequency);
        return Microphone;
    }

    public void EndMicrophone() => Microphone = null;

    /// <summary>The microphone's write position in its clip, 0 when it is not started.</summary>
    public int GetMicrophonePosition() => Microphone?.Position ?? 0;

    internal bool IsPlaying(AudioSource source)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Source == source && !voices[i].OneShot) return true;
        return false;
    }

    internal void Play(AudioSource source, AudioClip clip)
    {
        Stop(source);
        Add(new Voice(clip, source, false, source.Pitch, 1f));
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
        Add(new Voice(clip, source, true, source.Pitch, volumeScale));

    internal void Stop(AudioSource source) => voices.RemoveAll(v => v.Source == source && !v.OneShot);

    internal void StopAll(AudioSource source) => voices.RemoveAll(v => v.Source == source);

    private void Add(Voice v)
    {
        if (v.Clip.Samples == 0 && v.Clip.Reader is null) return;
        if (voices.Count >= MaxVoices)
        {
            int oldest = voices.FindIndex(static x => x.OneShot);
            voices.RemoveAt(oldest >= 0 ? oldest : 0);
        }
        voices.Add(v);
    }

    /// <summary>
    /// Adds the playing sounds, resampled to <paramref name="sampleRate"/>, into <paramref name="output"/>
    /// (mono, which the caller has cleared) and moves them on; finished sounds are dropped.
    /// </summary>
    public void Mix(Span<float> output, int sampleRate)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            Voice v = voices[i];
            bool alive;
            try { alive = v.MixInto(output, sampleRate, Volume); }
            catch (Exception e)
            {
                Log.Exception("Audio", e);
                alive = false;
            }
            if (!alive) voices.RemoveAt(i);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private sealed class Voice(AudioClip clip, AudioSource source, bool oneShot, float pitch, float volume)
    {
        private double position;
        private float[] streamed = [];
        private float before;
        private float after;

        public AudioClip Clip { get; } = clip;

        public AudioSource Source { get; } = source;

        public bool OneShot { get; } = oneShot;

        /// <summary>Returns false once the sound has ended.</summary>
        public bool MixInto(Span<float> output, int sampleRate, float master)
        {
            if (!Source.IsActiveAndEnabled && !Source.IsDestroyed && !OneShot) return true;
            // The sound started by Play follows the source live; a one-shot keeps what it started with.
            float p = OneShot ? pitch : Source.Pitch;
            float vol = (OneShot ? Source.Volume * volume : Source.Volume) * master * (Source.Mute ? 0f : 1f);
            double step = Clip.Frequency * (double)Math.Max(p, 0.01f) / sampleRate;
            if (Clip.Reader is { } reader)
            {
                MixStream(reader, output, step, vol);
                return true;
            }
            ReadOnlySpan<float> data = Clip.Data;
            int n = data.Length;
            bool looping = !OneShot && Source.Looping;
            for (int i = 0; i < output.Length; i++)
            {
                if (position >= n)
                {
                    if (!looping) return false;
                    position -= n;
                }
                int a = (int)position;
                float frac = (float)(position - a);
                float next = a + 1 < n ? data[a + 1] : looping ? data[0] : 0f;
                output[i] += (data[a] + (next - data[a]) * frac) * vol;
                position += step;
            }
            return position < n || looping;
        }

        /// <summary>Reads exactly the samples this output moves past and interpolates between them.</summary>
        private void MixStream(Action<Span<float>> reader, Span<float> output, double step, float vol)
        {
            int need = (int)(position + step * output.Length);
            if (streamed.Length < need) streamed = new float[need];
            Span<float> next = streamed.AsSpan(0, need);
            next.Clear();
            reader(next);
            int taken = 0;
            for (int i = 0; i < output.Length; i++)
            {
                output[i] += (before + (after - before) * (float)position) * vol;
                position += step;
                while (position >= 1.0 && taken < need)
                {
                    before = after;
                    after = next[taken++];
                    position -= 1.0;
                }
            }
        }
    }
}
