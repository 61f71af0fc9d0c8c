using Microsoft.Extensions.Configuration;
using Plaza.Engine.Audio;
using Plaza.Engine.Configuration;

namespace Plaza.Desktop.Audio;

/// <summary>
/// The host's microphone and speakers. "Audio:MicrophoneFile" (a WAV file; "Audio:MicrophoneLoop=true" repeats
/// it) and "Audio:SpeakerFile" (a WAV file written as the game plays) stand in for the real devices, which are the
/// default where the host has them; a host without them gets no microphone and silent speakers.
/// </summary>
internal sealed class SoundDevices : IDisposable
{
    public const string MicrophoneFileSetting = "Audio:MicrophoneFile";
    public const string MicrophoneLoopSetting = "Audio:MicrophoneLoop";
    public const string SpeakerFileSetting = "Audio:SpeakerFile";

    private readonly ISoundInput? microphone;
    private readonly ISoundOutput speaker;

    private SoundDevices(ISoundInput? microphone, ISoundOutput speaker)
    {
        this.microphone = microphone;
        this.speaker = speaker;
    }

    public static SoundDevices Open(IConfiguration config, Func<ISoundInput>? realMicrophone = null, Func<ISoundOutput>? realSpeaker = null)
    {
        ISoundInput? mic = config[MicrophoneFileSetting] is { Length: > 0 } micFile
            ? new FileMicrophone(micFile, config.GetBool(MicrophoneLoopSetting, false))
            : realMicrophone?.Invoke();
        ISoundOutput speaker = config[SpeakerFileSetting] is { Length: > 0 } speakerFile
            ? new FileSpeaker(speakerFile)
            : realSpeaker?.Invoke() ?? new SilentOutput();
        return new SoundDevices(mic, speaker);
    }

    /// <summary>After each frame: the microphone writes what it captured, then the speakers take the mix.</summary>
    public void Update(AudioSystem audio, float deltaSeconds)
    {
        microphone?.Update(audio, deltaSeconds);
        speaker.Update(audio, deltaSeconds);
    }

    public void Dispose()
    {
        microphone?.Dispose();
        speaker.Dispose();
    }
}
