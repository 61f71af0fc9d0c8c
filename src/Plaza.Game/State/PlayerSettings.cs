using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Storage;

namespace Plaza.Game.State;

/// <summary>
/// The player's own settings, kept in the profile's stored settings beside the profile: master and voice volume,
/// the microphone, the talk key, the graphics quality, the mouse sensitivity and whether the key help was seen.
/// Read with <see cref="Read"/>; <see cref="Apply"/> hands what the engine follows to the loop.
/// </summary>
public sealed class PlayerSettings
{
    public const string MasterVolumeKey = "masterVolume";
    public const string VoiceVolumeKey = "voiceVolume";
    public const string MicrophoneKey = "microphone";
    public const string TalkKeyKey = "talkKey";
    public const string QualityKey = "quality";
    public const string MouseSensitivityKey = "mouseSensitivity";
    public const string KeyHelpSeenKey = "keyHelpSeen";

    public const int MinSensitivity = 25, MaxSensitivity = 400;

    /// <summary>Percent, 0 to 100.</summary>
    public int masterVolume = 100;

    /// <summary>Percent of the voices heard, 0 to 100.</summary>
    public int voiceVolume = 100;

    /// <summary>The microphone's name; "" for the system's default.</summary>
    public string microphone = "";

    /// <summary>The key held to talk.</summary>
    public KeyCode talkKey = KeyCode.G;

    /// <summary>Graphics quality level, 0 to 5.</summary>
    public int quality = 3;

    /// <summary>Whether the player chose a quality here; until then the host's own level stands.</summary>
    public bool qualityChosen;

    /// <summary>Percent of the mouse's turning speed, 25 to 400.</summary>
    public int mouseSensitivity = 100;

    public bool keyHelpSeen;

    /// <summary>The voices' volume as a factor, for the voice client's player.</summary>
    public float VoiceGain => voiceVolume / 100f;

    /// <summary>The settings of the loaded profile (the defaults when none is loaded); stored values out of range are brought into it.</summary>
    public static PlayerSettings Read()
    {
        var s = new PlayerSettings();
        if (Z.storage is not { } store) return s;
        s.masterVolume = Math.Clamp(store.GetInt(MasterVolumeKey, s.masterVolume), 0, 100);
        s.voiceVolume = Math.Clamp(store.GetInt(VoiceVolumeKey, s.voiceVolume), 0, 100);
        s.microphone = store.GetString(MicrophoneKey, "");
        s.talkKey = Enum.TryParse(store.GetString(TalkKeyKey, nameof(KeyCode.G)), out KeyCode key) && IsTalkKey(key) ? key : KeyCode.G;
        s.qualityChosen = store.HasKey(QualityKey);
        s.quality = Math.Clamp(store.GetInt(QualityKey, s.quality), 0, Engine.Device.Application.QualityLevelCount - 1);
        s.mouseSensitivity = Math.Clamp(store.GetInt(MouseSensitivityKey, s.mouseSensitivity), MinSensitivity, MaxSensitivity);
        s.keyHelpSeen = store.GetInt(KeyHelpSeenKey, 0) != 0;
        return s;
    }

    /// <summary>Writes the settings into the profile's store and saves it.</summary>
    public void Save()
    {
        if (Z.storage is not { } store) return;
        store.SetInt(MasterVolumeKey, masterVolume);
        store.SetInt(VoiceVolumeKey, voiceVolume);
        store.SetString(MicrophoneKey, microphone);
        store.SetString(TalkKeyKey, talkKey.ToString());
        if (qualityChosen) store.SetInt(QualityKey, quality);
        store.SetInt(MouseSensitivityKey, mouseSensitivity);
        store.SetInt(KeyHelpSeenKey, keyHelpSeen ? 1 : 0);
        store.Save();
    }

    /// <summary>Hands the loop what it follows itself: the master volume, the microphone, the quality and the mouse.</summary>
    public void Apply(GameLoop loop)
    {
        loop.Audio.Volume = masterVolume / 100f;
        loop.Audio.MicrophoneDevice = microphone;
        if (qualityChosen) loop.Application.QualityLevel = quality;
        loop.Input.MouseSensitivity = mouseSensitivity / 100f;
    }

    /// <summary>Keys that may talk: not the ones that walk, jump, type, leave or do something else in the world.</summary>
    public static bool IsTalkKey(KeyCode key) => TalkKeyRefusal(key) is null;

    /// <summary>Why a key may not talk, as the settings screen says it; null for a key that may.</summary>
    public static string? TalkKeyRefusal(KeyCode key) => key switch
    {
        KeyCode.None => "",
        KeyCode.Escape => "Escape leaves",
        KeyCode.Enter or KeyCode.Backspace => key + " types",
        KeyCode.Tab => "Tab lists players",
        KeyCode.Space or KeyCode.N => key + " jumps",
        KeyCode.W or KeyCode.A or KeyCode.S or KeyCode.D or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.UpArrow
            or KeyCode.DownArrow => key + " walks",
        KeyCode.LeftShift => "Shift runs",
        KeyCode.P => "P saves screenshots",
        KeyCode.T => "T reconnects",
        KeyCode.Plus or KeyCode.Minus or KeyCode.KeypadPlus or KeyCode.KeypadMinus => "+ and − zoom",
        KeyCode.PageUp or KeyCode.PageDown => key + " tilts",
        _ => null,
    };
}
