using Plaza.Engine.Core;

namespace Plaza.Engine.Audio;

/// <summary>
/// Plays clips at its node. <see cref="Play"/> plays <see cref="Clip"/>, replacing what the source played before, and
/// follows the source's pitch and volume while it sounds; <see cref="PlayOneShot"/> adds a sound that overlaps the
/// others and keeps the pitch the source had when it started.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    /// <summary>Playback speed: 2 is an octave up and twice as fast.</summary>
    public float Pitch { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    /// <summary>Whether the clip started by <see cref="Play"/> starts over at its end.</summary>
    public bool Looping { get; set; }

    public bool Mute { get; set; }

    /// <summary>Whether the clip started by <see cref="Play"/> is still sounding.</summary>
    public bool IsPlaying => Node.Loop is { } loop && loop.Audio.IsPlaying(this);

    public void Play()
    {
        if (Node.Loop is not { } loop || Clip is null) return;
        loop.Audio.Play(this, Clip);
    }

    public void Stop() => Node.Loop?.Audio.Stop(this);

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (Node.Loop is not { } loop) return;
        loop.Audio.PlayOneShot(this, clip, volumeScale);
    }

    public override void OnDestroy() => Node.Loop?.Audio.StopAll(this);
}
