using Plaza.Engine.Audio;

namespace Plaza.Desktop.Audio;

/// <summary>Something that fills the engine's microphone clip once per frame while the game has one started.</summary>
internal interface ISoundInput : IDisposable
{
    /// <summary>Writes what was captured during the <paramref name="deltaSeconds"/> since the last call.</summary>
    void Update(AudioSystem audio, float deltaSeconds);
}
